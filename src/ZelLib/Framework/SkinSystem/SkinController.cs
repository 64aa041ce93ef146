using System.Diagnostics.CodeAnalysis;

namespace ZelUtil.SkinSystem;

/// <summary>
/// One skin group: its configuration, the skin loaded and every component that takes its
/// colours or sprites from it. Loading another skin re-applies every component.
/// </summary>
public class SkinController
{
    private string? applyedSkinName;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private readonly List<SkinBase> SkinObjetList = new();

    public SkinConfig Config { get; set; } = new();

    /// <summary>Raised after a skin was loaded and applied.</summary>
    public Action? OnChangedSkin;

    /// <summary>The registered components, in registration order.</summary>
    public IReadOnlyList<SkinBase> SkinObjects => SkinObjetList;

    public void Init(SkinConfig _config)
    {
        Config = _config;
        Load(_config.SkinName);
    }

    /// <summary>Loads the named skin of the group's folder and applies it; the current skin again does nothing.</summary>
    public void Load(string _skinName)
    {
        if (_skinName == applyedSkinName) return;
        applyedSkinName = _skinName;
        Config.SkinName = _skinName;
        Config.SkinData = SkinResources.LoadSkinData(Config.SkinPath + "/" + Config.SkinName + "/SkinData");
        // A copy: applying may register or destroy components.
        foreach (var o in SkinObjetList.ToArray()) o.ApplySkinAndSaveLastConfig(Config);
        OnChangedSkin?.Invoke();
    }

    /// <summary>Registers a component and gives it the current skin at once.</summary>
    public void AddSkinObject(SkinBase _skinObject)
    {
        SkinObjetList.Add(_skinObject);
        _skinObject.ApplySkinAndSaveLastConfig(Config);
    }

    public void RemoveSkinObject(SkinBase _skinObject) => SkinObjetList.Remove(_skinObject);
}
