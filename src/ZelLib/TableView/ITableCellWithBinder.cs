using ZelDB.Container;

namespace ZelUtil.TableView;

/// <summary>A cell's view: fills itself from its record and lets it go.</summary>
public interface ITableCellWithBinder
{
    void Bind(IRecordContainer? data, string msg);
    void Unbind(IRecordContainer? data, string msg);
}
