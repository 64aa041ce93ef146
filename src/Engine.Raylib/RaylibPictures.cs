using System.Runtime.InteropServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Loaded pictures kept as textures while they are drawn: uploaded on first draw, freed when
/// not drawn for a while, or at the next frame once the picture is released.
/// </summary>
internal sealed class RaylibPictures : IDisposable
{
    private const int IdleFrames = 600, SweepEvery = 60;
    // A released picture this large is worth a collection of its own rather than waiting for several more.
    private const int CollectAtBytes = 4 << 20;
    private readonly Dictionary<Picture, (Texture2D Texture, int LastFrame, int Releases)> uploaded = new(ReferenceEqualityComparer.Instance);
    private int frame;

    public int Count => uploaded.Count;

    public void BeginFrame()
    {
        frame++;
        bool sweep = frame % SweepEvery == 0, collect = false;
        foreach (var (picture, entry) in uploaded)
        {
            // A released picture (a replaced one) goes at once: a large one is hundreds of megabytes.
            bool released = picture.Releases != entry.Releases;
            if (!released && (!sweep || frame - entry.LastFrame <= IdleFrames)) continue;
            R.UnloadTexture(entry.Texture);
            uploaded.Remove(picture);
            collect |= released && picture.Pixels.Length >= CollectAtBytes;
        }
        // Its pixels are garbage now. Once per replaced picture, a user's action: the next picture
        // is not decoded on top of several old ones the collector has not got round to.
        if (collect) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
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
            entry.Releases = picture.Releases;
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
