namespace ZelUtil.SkinSystem;

/// <summary>One skin group of a scene: where its skins live, which one is on and its colours.</summary>
public class SkinConfig
{
    public string GroupName = "";
    /// <summary>The resource folder holding the group's skins, one sub-folder each.</summary>
    public string SkinPath = "";
    public string SkinName = "";
    /// <summary>The colour table of the current skin, set when the skin is loaded.</summary>
    public SkinScriptableData? SkinData;
}
