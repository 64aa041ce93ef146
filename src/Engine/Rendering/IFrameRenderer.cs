namespace Engine;

/// <summary>Renders the main camera's view off screen over a background colour, for exports; the window host provides it.</summary>
public interface IFrameRenderer
{
    Picture Render(Color background);
}
