using Engine;
using Engine.UI;
using ZelDB.Container;
using ZelDB.Storage;
using ZelUtil.SingletonBase;

namespace ZelUtil.Translate;

/// <summary>
/// The game's texts in the player's language. When the engine creates it, it registers as the
/// instance, reads the system language once, loads the packaged table "translate" and fills the
/// listed texts and images of its scene. A missing language text falls back to English.
/// </summary>
[ExecutionOrder(-2000)]
public class TranslateManager : SoftSingletonBase<TranslateManager>
{
    public const string TABLE_NAME = "translate";
    public const string DEFAULT_RESOURCE_PATH = "ZelDB/zdb_translate.json";

    public TextTranslateInfo[] texts = Array.Empty<TextTranslateInfo>();
    public ImageTraslateInfo[] images = Array.Empty<ImageTraslateInfo>();
    public SpriteInfo[] sprites = Array.Empty<SpriteInfo>();
    public string resourceFilePath = DEFAULT_RESOURCE_PATH;

    private string language = "";

    /// <summary>The localisation table; rows are scanned in order for each lookup.</summary>
    public TableContainer<TranslateValue> Table { get; private set; } = null!;

    /// <summary>Whether the table is loaded: the listed texts are filled then, and later ones at once.</summary>
    public bool IsLoaded => Table != null;

    /// <summary>The language's name, read once when the component was created.</summary>
    public string Language => language;

    /// <summary>
    /// The system language's text when present and not empty, else the English text (even an
    /// empty one), else the empty text with a warning. A stored backslash-n is a line break.
    /// </summary>
    public string GetText(string id)
    {
        TranslateValue? row = null;
        foreach (var r in Table)
            if (r.Id.AsString == id) { row = r; break; }
        if (row != null)
        {
            if (row.TryGetValue(language, out var own) && own.AsVariable is { } v && v.AsString.Length > 0)
                return v.AsString.Replace("\\n", "\n");
            if (row.TryGetValue(TranslateValue.ENGLISH, out var en) && en.AsVariable is { } e)
                return e.AsString.Replace("\\n", "\n");
        }
        Log.Warning("[Translate] Not support " + id);
        return "";
    }

    public void SetText(string id, Text? text)
    {
        if (text == null) return;
        text.Value = GetText(id);
    }

    /// <summary>The translation names a sprite; an empty translation leaves the image as it is.</summary>
    public void SetImage(string id, Image? image)
    {
        if (image == null) return;
        var s = GetText(id);
        if (s.Length > 0) image.Sprite = getSprite(s);
    }

    public Sprite? GetSprite(string id) => getSprite(GetText(id));

    protected override void Awake()
    {
        base.Awake();
        language = SystemLanguage.Current;
        Table = new TableContainer<TranslateValue>(TABLE_NAME);
        Table.SetStorage(ResourceStorage.GetInstance());
        var path = string.IsNullOrEmpty(resourceFilePath) ? DEFAULT_RESOURCE_PATH : resourceFilePath;
        Table.Load(r =>
        {
            if (r.Code != 0) throw new InvalidOperationException("not load TranslateValue " + r.Message);
        }, new ResourceStorageParameter(path));
        foreach (var t in texts) SetText(t.Id, t.Target);
        foreach (var i in images) SetImage(i.Id, i.Target);
    }

    private Sprite? getSprite(string spriteId)
    {
        foreach (var s in sprites)
            if (s.SpriteId == spriteId) return s.Sprite;
        return null;
    }
}
