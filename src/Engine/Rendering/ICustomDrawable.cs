namespace Engine;

/// <summary>A renderer that draws itself (UI canvases), in its place in the sorting order.</summary>
public interface ICustomDrawable
{
    void Draw(IDrawContext ctx);
}
