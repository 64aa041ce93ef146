/*
 * Each Render call makes its own texture, lets the drawer fill it through the draw context, and
 * copies the pixels into a managed array. The texture and the image read from it are native
 * memory, released in nested finally blocks. Raylib needs its window open and the call made on
 * that window's thread.
 */
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws the main camera's view into an off-screen texture and reads it back, top row first.</summary>
internal sealed class RaylibFrameRenderer : IFrameRenderer
{
    private readonly FrameHost host;
    private readonly RaylibDrawContext ctx;
    private readonly WorldDrawer drawer;

    public RaylibFrameRenderer(FrameHost host, RaylibDrawContext ctx, WorldDrawer drawer)
    {
        this.host = host;
        this.ctx = ctx;
        this.drawer = drawer;
    }

    public unsafe Picture Render(Color background)
    {
        // A zero-sized screen still gets a 1 by 1 texture.
        int w = Math.Max(1, host.Screen.Width), h = Math.Max(1, host.Screen.Height);
        var target = R.LoadRenderTexture(w, h);
        try
        {
            R.BeginTextureMode(target);
            R.ClearBackground(new Raylib_cs.Color(Color.ToByte(background.R), Color.ToByte(background.G), Color.ToByte(background.B), (byte)255));
            Rlgl.DisableBackfaceCulling();
            // The texture is the screen's own size: no bars, no scaling.
            ctx.BeginFrame(Camera.Main, host.Screen, WindowView.Identity(host.Screen.Width, host.Screen.Height));
            drawer.Draw(host, ctx);
            ctx.EndFrame();
            R.EndScissorMode();
            // Raylib batches its draws, so what is still pending must be flushed while the texture
            // is the target.
            Rlgl.DrawRenderBatchActive();
            R.EndTextureMode();
            var image = R.LoadImageFromTexture(target.Texture);
            try
            {
                // Render textures come back bottom row first.
                R.ImageFlipVertical(ref image);
                // Four bytes a pixel from here on, which the array's length relies on: 2 by 3
                // pixels take 24 bytes.
                R.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var bytes = new byte[image.Width * image.Height * 4];
                // Copied because UnloadImage frees the native pixels on the way out.
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                return new Picture(image.Width, image.Height, bytes);
            }
            finally { R.UnloadImage(image); }
        }
        finally { R.UnloadRenderTexture(target); }
    }
}
