using System.Runtime.InteropServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Loaded pictures kept as textures while they are drawn: uploaded on first draw, freed when
/// not drawn for a while or when the picture is gone.
/// </summary>
internal sealed class RaylibPictures : IDisposable
{
    private const int IdleFrames = 600, SweepEvery = 60;
    private readonly Dictionary<Picture, (Texture2D Texture, int LastFrame)> uploaded = new(ReferenceEqualityComparer.Instance);
    private int frame;

    public int Count => uploaded.Count;

    public void BeginFrame()
    {
        frame++;
        if (frame % SweepEvery != 0) return;
        foreach (var (picture, entry) in uploaded)
        {
            if (frame - entry.LastFrame <= IdleFrames) continue;
            R.UnloadTexture(entry.Texture);
            uploaded.Remove(picture);
        }
    }

    public unsafe Texture2D Get(Picture picture)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(uploaded, picture, out bool found);
        if (!found)
        {
            fixed (byte* p = picture.Pixels)
            {
                var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.Texture = R.LoadTextureFromImage(image);
            }
            R.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            R.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
        }
        entry.LastFrame = frame;
        return entry.Texture;
    }

    public void Dispose()
    {
        foreach (var entry in uploaded.Values) R.UnloadTexture(entry.Texture);
        uploaded.Clear();
    }
}
