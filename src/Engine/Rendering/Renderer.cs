namespace Engine;

/// <summary>Base of everything drawn in the world: colour, sorting layer and order, material values.</summary>
public abstract class Renderer : Component
{
    private string sortingLayer = "Default";
    private int sortingOrder;
    private int layerOrder;
    private int layerOrderVersion = -1;
    [NonCopied] private MaterialValues material = new();

    public Color Color { get; set; } = Color.White;

    public string SortingLayer
    {
        get => sortingLayer;
        set
        {
            if (sortingLayer == value) return;
            sortingLayer = value;
            layerOrderVersion = -1;
            sortKeyChanged();
        }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            sortKeyChanged();
        }
    }

    public MaterialValues Material => material;

    /// <summary>The sorting layer's place in the drawing order, looked up when the layer or the layer list changes.</summary>
    internal int LayerOrder
    {
        get
        {
            int v = SortingLayers.Version;
            if (layerOrderVersion != v)
            {
                layerOrder = SortingLayers.OrderOf(sortingLayer);
                layerOrderVersion = v;
            }
            return layerOrder;
        }
    }

    /// <summary>Whether it is in the host's render list, and when it joined it.</summary>
    internal bool Listed { get => listed; set => listed = value; }
    internal long EnableSeq { get; set; }
    [NonCopied] private bool listed;
    // The render list's bookkeeping: in its sorted list (under the key it was placed by), or waiting to be placed again.
    [NonCopied] private bool inSorted, sortPending;
    [NonCopied] private RenderList.SortKey placedKey;
    internal bool InSorted { get => inSorted; set => inSorted = value; }
    internal bool SortPending { get => sortPending; set => sortPending = value; }
    internal RenderList.SortKey PlacedKey { get => placedKey; set => placedKey = value; }

    /// <summary>The drawer's kept triangles of this renderer.</summary>
    internal KeptShape Kept => kept ??= new KeptShape();
    [NonCopied] private KeptShape? kept;

    protected Renderer() { }

    /// <summary>
    /// Renderers drawn from kept shapes make theirs at once, with room for a common shape's
    /// corners: made beside the renderer, it is read with it every frame without a trip
    /// elsewhere in memory, and a first drawing in the middle of a show makes nothing new.
    /// </summary>
    private protected Renderer(int keptCorners) => kept = new KeptShape(keptCorners);

    private void sortKeyChanged()
    {
        if (Listed) SceneObject.Host.Renderers.MarkDirty(this);
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        material = new MaterialValues();
        material.CopyFrom(((Renderer)source).material);
    }
}
