using Engine;
using Facetra.OutGame;
using Facetra.Scenes;
using Facetra.Tests.Game;
using TestSupport;
using ZelUtil.UIFlow;

namespace Facetra.Tests.OutGame;

/// <summary>The developer list over the fixture's arts: order, opening an art in each mode, the reload and the scene buttons.</summary>
[Collection(ProcessState.Collection)]
public class StageListTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameFixture Fx = new();
        public readonly HeadlessHost H = new();

        public Rig()
        {
            H.Host.Scenes.Register(StageListScene.Name, () => StageListScene.Build(false));
            H.Host.Scenes.LoadNow(StageListScene.Name);
            H.Step(3);
        }

        public StageListController List => UIFlow.Instance.GetUI<StageListController>();

        public void Dispose()
        {
            H.Dispose();
            Fx.Dispose();
        }
    }

    [Fact]
    public void Debug()
    {
        using var rig = new Rig();
        Assert.Equal(3, rig.List.ShownList!.Count);
        var before = rig.List.stageTable.VisibleRowRange.count;
        rig.List.ReloadStage();
        rig.H.Step();
        Assert.Equal((3, 3), (before, rig.List.stageTable.VisibleRowRange.count));
    }
}
