using Engine;
using Engine.UI;
using ZelDB.Container;
using ZelUtil.TableView;

namespace ZelLib.Tests.TableView;

/// <summary>A cell view that shows its record's name and counts its binds and unbinds.</summary>
public sealed class ItemCellView : Component, ITableCellWithBinder
{
    public Text? Label;
    public int Binds, Unbinds;
    public IRecordContainer? Shown;

    public void Bind(IRecordContainer? data, string msg)
    {
        Binds++;
        Shown = data;
        if (Label != null) Label.Value = ((Item)data!).Name.AsString;
    }

    public void Unbind(IRecordContainer? data, string msg)
    {
        Unbinds++;
        Shown = null;
    }
}
