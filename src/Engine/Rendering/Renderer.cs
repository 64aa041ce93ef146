namespace Engine;

/// <summary>Base of everything drawn in the world: colour, sorting layer and order, material values.</summary>
public abstract class Renderer : Component
{
    public Color Color { get; set; } = Color.White;
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }
    [NonCopied] private MaterialValues material = new();
    public MaterialValues Material => material;

    protected override void OnCloned(Component source, CloneMap map)
    {
        material = new MaterialValues();
        material.CopyFrom(((Renderer)source).material);
    }
}
