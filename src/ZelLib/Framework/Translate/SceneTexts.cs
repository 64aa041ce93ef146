using Engine;
using Engine.UI;

namespace ZelUtil.Translate;

/// <summary>
/// The texts a builder gives its scene's localisation: a label is filled from its row at once when
/// the scene's manager has loaded its table, else listed for the manager to fill when it is created.
/// </summary>
public static class SceneTexts
{
    /// <summary>The label shows the row's text in the player's language; a scene without a manager gets one.</summary>
    public static void Bind(Text? label, string id)
    {
        if (label == null || FrameHost.Current is not { } host) return;
        var manager = host.FindFirst<TranslateManager>(true) ?? new SceneObject("Translate").AddComponent<TranslateManager>();
        if (manager.IsLoaded) label.Value = manager.GetText(id);
        else manager.texts = [.. manager.texts, new TextTranslateInfo(id, label)];
    }
}
