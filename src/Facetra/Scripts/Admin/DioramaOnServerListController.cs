using Facetra.Game.Shared.Data;

namespace Facetra.Admin;

/// <summary>The picker of uploaded dioramas: a selection closes it.</summary>
public class DioramaOnServerListController : ServerListControllerBase<DioramaValue>
{
    protected override void AfterSelect() => Close();
}
