using System.Diagnostics.CodeAnalysis;
using Engine;

namespace ZelUtil.SkinSystem;

/// <summary>
/// A scene's skin groups. When it is created, each listed configuration gets a new controller
/// under its group name (replacing one of an earlier scene) and loads its skin. It runs before
/// the skinned components of its scene, which register in their own first activation.
/// </summary>
[ExecutionOrder(-1500)]
public class SkinManager : Component
{
    public List<SkinConfig> SkinConfigList = new();

    /// <summary>The group's controller; a group no scene configured is a set-up error.</summary>
    public static SkinController Get(string _groupName)
    {
        if (skinControllers.TryGetValue(_groupName, out var c)) return c;
        throw new InvalidOperationException("Need Config at SkinManager.SkinConfigList, groupName: " + _groupName);
    }

    protected override void Awake()
    {
        foreach (var config in SkinConfigList)
        {
            var controller = new SkinController();
            skinControllers[config.GroupName] = controller;
            controller.Init(config);
        }
    }

    // Kept for the whole run of the host; a later scene's group of the same name replaces it.
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    private static Dictionary<string, SkinController> skinControllers =>
        FrameHost.RequireCurrent().Services.GetOrAdd(static () => new Groups()).ByName;

    private sealed class Groups
    {
        public readonly Dictionary<string, SkinController> ByName = new();
    }
}
