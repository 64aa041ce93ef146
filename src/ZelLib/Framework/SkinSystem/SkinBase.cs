using System.Diagnostics.CodeAnalysis;
using Engine;

namespace ZelUtil.SkinSystem;

/// <summary>
/// A component that takes the colour or sprite of one part from its group's skin. It registers
/// with the group when it first becomes active (unless told not to) and leaves it when destroyed.
/// </summary>
public abstract class SkinBase : Component
{
    public string groupName = "";
    public string partsName = "";
    public bool isAutoInitSkin = true;
    [NonCopied] protected SkinConfig? lastConfig;
    // A copy registers on its own, so neither the flag nor the group is copied.
    [NonCopied] private bool isInit;
    [NonCopied] private SkinController? registeredTo;

    public SkinConfig? LastConfig => lastConfig;
    public bool IsInit => isInit;

    public void ApplySkinAndSaveLastConfig(SkinConfig _config)
    {
        applySkin(_config);
        lastConfig = _config;
    }

    /// <summary>Changes the part and re-applies the skin, registering first when not yet registered.</summary>
    public void SetPartsName(string _partsName)
    {
        Register();
        partsName = _partsName;
        if (lastConfig != null) applySkin(lastConfig);
    }

    /// <summary>Joins the group, which applies its skin at once; a second call does nothing.</summary>
    public void Register()
    {
        if (isInit) return;
        var controller = SkinManager.Get(groupName);
        controller.AddSkinObject(this);
        registeredTo = controller;
        isInit = true;
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    protected abstract void applySkin(SkinConfig _config);

    /// <summary>The colour of this component's part in the skin.</summary>
    protected Color ColorOf(SkinConfig _config, string _partsName) =>
        _config.SkinData?.GetColor(_partsName) ?? new Color(1, 1, 1, 1);

    protected override void Awake()
    {
        if (isAutoInitSkin) Register();
    }

    protected override void OnDestroy()
    {
        registeredTo?.RemoveSkinObject(this);
        registeredTo = null;
    }
}
