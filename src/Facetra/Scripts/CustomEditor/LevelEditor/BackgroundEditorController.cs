using System.Numerics;
using Engine;
using Engine.UI;

namespace Facetra.LevelEditor;

/// <summary>
/// The background layer: a tracing picture behind the art, opened with the open-file dialog or
/// dropped on the window, with its transparency on a slider; a drag moves it. A file loads while
/// the editor goes on, saying so in <see cref="messageText"/>; one that does not load is reported
/// there and leaves the picture as it was.
/// </summary>
public class BackgroundEditorController : Component
{
    public SpriteRenderer background = null!;
    public Slider alphaSlider = null!;
    public PicturePicker picker = null!;
    public Text? messageText;
    [NonCopied] public Action<EditLayerType>? enableLayerFunc;
    [NonCopied] public Vector2 lastPosition;

    public bool HasPicture => background.Sprite?.Picture != null;

    public void Init(Action<EditLayerType> _enableLayerFunc)
    {
        enableLayerFunc = _enableLayerFunc;
        alphaSlider.OnValueChanged.AddListener(setAlpha);
        picker.OnPictureLoaded.AddListener(showPicture);
        picker.OnFailed.AddListener(showMessage);
        picker.OnLoading.AddListener(showMessage);
    }

    /// <summary>A newly bound art starts with the picture at the origin, unscaled and opaque; the picture stays.</summary>
    public void SetPlayEntity(Facetra.Game.Shared.Data.PlayEntity _playEntity)
    {
        background.Color = Color.White;
        background.Transform.LocalScale = Vector3.One;
        alphaSlider.Value = 1f;
        background.Transform.LocalPosition = Vector3.Zero;
    }

    public void Open() => enableLayerFunc?.Invoke(EditLayerType.Background);

    public void Close() => enableLayerFunc?.Invoke(EditLayerType.Main);

    public void EnableBackground(bool isEnable) => background.SceneObject.SetActive(isEnable);

    /// <summary>Opens the file dialog in the folder of the last picture, else the user's pictures.</summary>
    public void LoadImage()
    {
        var folder = picker.LastPath.Length > 0 ? Path.GetDirectoryName(picker.LastPath) : null;
        if (string.IsNullOrEmpty(folder)) folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        picker.Open(folder);
    }

    /// <summary>Loads a picture file now; false, with the reason shown, when it does not load.</summary>
    public bool LoadImage(string path) => picker.LoadFile(path);

    public void OnTouchDown(Vector2 position, Vector2 localPosition)
    {
        var p = background.Transform.LocalPosition;
        lastPosition = new Vector2(p.X, p.Y);
    }

    public void OnTouchMove(Vector2 position, Vector2 startPosition)
    {
        var travel = truncate(position) - truncate(startPosition);
        background.Transform.LocalPosition = new Vector3(lastPosition + travel, 0f);
    }

    public void OnTouchUp(Vector2 localPosition) { }

    // ---------------------------------------------------------------- private

    private static Vector2 truncate(Vector2 v) => new((int)v.X, (int)v.Y);

    private void setAlpha(float value) => background.Color = Color.White.WithAlpha(value);

    private void showPicture(Picture picture)
    {
        var replaced = background.Sprite?.Picture;
        background.Sprite = Sprite.FromPicture(picture, "background");
        // The window's copy of the old picture goes now, not after it has been unused a while.
        if (replaced != null && replaced != picture) replaced.Release();
        showMessage(Path.GetFileName(picker.LastPath));
    }

    private void showMessage(string text)
    {
        if (messageText != null) messageText.Value = text;
    }
}
