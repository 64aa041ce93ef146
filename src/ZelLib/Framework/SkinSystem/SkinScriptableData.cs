using Engine;

namespace ZelUtil.SkinSystem;

/// <summary>A skin's colour table: one colour per part name.</summary>
public class SkinScriptableData
{
    public List<SkinColor> Colors = new();

    /// <summary>The first colour of that part; a part not in the table logs an error and paints white.</summary>
    public Color GetColor(string _partsName)
    {
        foreach (var c in Colors)
            if (c.Name == _partsName) return c.Color;
        Log.Error("not found color " + _partsName);
        return new Color(1, 1, 1, 1);
    }
}
