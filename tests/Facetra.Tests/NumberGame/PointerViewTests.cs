/*
 * Builds a pointer under a headless host and reads its local scale to see how two inputs set its
 * size. SetScale divides the size by the board's scale, and the colour state adds a factor: 0.75
 * on turning normal, then up to 1 in a pulse on turning linked. Time moves through h.Step, so each
 * test picks the frame of the pulse it looks at.
 */
using Engine;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;

namespace Facetra.Tests.NumberGame;

/// <summary>The finger pointer: screen-constant size, the snap colour and its one short pulse.</summary>
public sealed class PointerViewTests : IDisposable
{
    // 0.025 s frames: the pulse takes four.
    private readonly HeadlessHost h = new(dt: 0.025f);
    private readonly PointerController pointer;

    public PointerViewTests()
    {
        pointer = NumberBoardBuilder.Pointer();
        pointer.SceneObject.SetActive(true);
    }

    public void Dispose() => h.Dispose();

    private float Size => pointer.Transform.LocalScale.X;

    [Fact]
    public void SizeCompensatesTheBoardScale()
    {
        pointer.SetScale(2f);
        Assert.Equal(0.5f, Size, 4);
        Assert.Equal(0.5f, pointer.Transform.LocalScale.Y, 4);
        pointer.SetColorNormal();
        // Turning normal takes three quarters of full size: 0.75 / 2 = 0.375 here, and 0.75 / 0.5
        // = 1.5 at the next scale.
        Assert.Equal(0.375f, Size, 4);
        pointer.SetScale(0.5f);
        Assert.Equal(1.5f, Size, 4);
    }

    [Fact]
    public void ASnapPulsesFromThreeQuartersToFullSizeInATenthOfASecond()
    {
        pointer.SetScale(2f);
        pointer.SetColorNormal();
        Assert.Equal(pointer.normalPointerColor, pointer.sprite.Color);
        pointer.SetColorLinked();
        Assert.Equal(pointer.linkedPointerColor, pointer.sprite.Color);
        // Two of the pulse's four frames, so the size must lie strictly between its ends; three
        // more reach 0.125 s, past the end.
        h.Step(2);
        Assert.InRange(Size, 0.375f + 0.01f, 0.5f - 0.01f);
        h.Step(3);
        Assert.Equal(0.5f, Size, 4);
        // Leaving the snap shrinks it at once.
        pointer.SetColorNormal();
        Assert.Equal(0.375f, Size, 4);
    }

    [Fact]
    public void ASecondSnapRequestStartsNoSecondPulse()
    {
        pointer.SetColorNormal();
        pointer.SetColorLinked();
        h.Step(2);
        pointer.SetColorLinked();
        // Five frames finish the first pulse, while one restarted by the second request would have
        // run 0.075 s of its 0.1 s.
        h.Step(3);
        // A restarted pulse would still be on its way.
        Assert.Equal(1f, Size, 4);
    }

    [Fact]
    public void LeavingTheSnapDuringThePulseEndsNormalAtFullSizeAndASecondNormalChangesNothing()
    {
        pointer.SetColorNormal();
        pointer.SetColorLinked();
        h.Step(1);
        pointer.SetColorNormal();
        Assert.Equal(0.75f, Size, 4);
        // The return to normal does not stop the pulse: it carries the size on to 1 while the
        // colour stays normal.
        h.Step(6);
        Assert.Equal(pointer.normalPointerColor, pointer.sprite.Color);
        Assert.Equal(1f, Size, 4);
        pointer.SetColorNormal();
        Assert.Equal(1f, Size, 4);
    }

    [Fact]
    public void APointerScaledWhileItsSceneIsBuiltAndACopyOfItFollowTheirOwnScale()
    {
        PointerController built = null!;
        new Template("board", () =>
        {
            built = NumberBoardBuilder.Pointer();
            built.SetScale(2f);
            return built.SceneObject;
        }).Create();
        Assert.Equal(0.5f, built.Transform.LocalScale.X, 4);

        var copy = Objects.Instantiate(built);
        copy.SetScale(4f);
        Assert.Equal(0.25f, copy.Transform.LocalScale.X, 4);
        Assert.Equal(0.5f, built.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void ADestroyedPointerNoLongerFollowsTheScale()
    {
        pointer.SetScale(2f);
        pointer.SceneObject.Destroy();
        h.Step();
        // A pointer that still followed would shrink to 1 / 4 = 0.25.
        pointer.SetScale(4f);
        Assert.Equal(0.5f, Size, 4);
    }
}
