using Engine;
using Engine.UI;
using ZelDB.Container;
using ZelUtil.TableView;

namespace ZelUtil.UI;

/// <summary>A row of the consent popup's terms list: the address of one terms page.</summary>
public class GdprTermsListCell : Component, ITableCellWithBinder
{
    public Text? text;

    public void Bind(IRecordContainer? data, string msg)
    {
        if (text == null || data == null || !data.ContainsKey("url")) return;
        text.Value = data["url"].AsVariable?.AsString ?? "";
    }

    public void Unbind(IRecordContainer? data, string msg) { }
}
