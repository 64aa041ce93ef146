using Engine;
using Engine.UI;
using ZelUtil.TableView;

namespace Facetra.UI;

/// <summary>
/// One short line over a list while it has no rows, saying why it is empty and what to do; a
/// list not yet given its rows shows nothing.
/// </summary>
public class EmptyListNote : Component
{
    public TableView? table;
    public Text? text;
    /// <summary>Why the list is empty, asked again whenever the line shows.</summary>
    [NonCopied] public Func<string>? reason;

    /// <summary>The line now shown, or "" while the list has rows.</summary>
    public string Shown => text is { } t && t.SceneObject.ActiveSelf ? t.Value : "";

    protected override void LateUpdate()
    {
        if (table == null || text == null) return;
        bool empty = table.DataSource != null && table.GetTableSize() == 0;
        var line = empty ? reason?.Invoke() ?? "" : "";
        text.SceneObject.SetActive(line.Length > 0);
        if (line.Length > 0 && text.Value != line) text.Value = line;
    }
}
