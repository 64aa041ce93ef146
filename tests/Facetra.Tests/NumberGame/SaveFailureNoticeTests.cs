using System.Numerics;
using Engine;
using Facetra.Tests.Game;
using ZelUtil.UI;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The save-failure notice over a solved stage, however it goes (its OK, a tap on its dim, closed
/// by the game, hidden with its canvas, gone with its scene, under a finger that is still down):
/// its dim lets go of touches with it, and the next tap on Next leads on.
/// </summary>
public class SaveFailureNoticeTests
{
    public static TheoryData<string> Ways() => new()
    {
        "its OK", "its dim at Next", "its dim elsewhere", "closed by the game", "hidden with its canvas",
        "gone with its scene", "closed under a finger", "opened under a finger",
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void HoweverTheNoticeGoesTheNextTapOnNextLeadsOn(string way)
    {
        using var rig = new StageRig();
        var notice = SaveFailureNotice.Build();
        rig.H.Step(2);
        rig.Open(GameFixture.Square);
        rig.DrawRemainingAnswers();
        Assert.True(rig.H.StepUntil(() => rig.Entity.TakenPoint.AsInt == 4, 60 * 30), "the show did not end");
        // The next button in view.
        rig.H.StepSeconds(3f);
        var next = rig.H.ScreenPointOf(rig.NextButton.RectTransform!);
        var input = rig.H.Input;
        void say() => SaveFailures.Report(rig.H.Host, "zdb_StaticArtEntity", new IOException("No space left on device", 28));
        var popup = notice.popup!;
        if (way == "opened under a finger")
        {
            // Pressed on Next, the notice opens before the finger lifts: neither takes that tap.
            input.MoveMouse(next.X, next.Y);
            input.Press();
            rig.H.Step();
            say();
            rig.H.Step(2);
            input.Release();
            rig.H.Step();
            Assert.True(popup.SceneObject.ActiveSelf);
            Assert.Equal(GameFixture.Square, rig.Entity.StaticArtValue.ArtId.AsString);
            rig.H.Click(new Vector2(20, 20));
        }
        else
        {
            say();
            rig.H.Step(2);
            Assert.True(popup.SceneObject.ActiveSelf, "the notice is not shown");
            switch (way)
            {
                case "its OK": rig.Click(popup.leftButton!); break;
                case "its dim at Next": rig.H.Click(next); break;
                case "its dim elsewhere": rig.H.Click(new Vector2(20, 20)); break;
                case "closed by the game": popup.Close(); break;
                case "hidden with its canvas":
                    notice.SceneObject.SetActive(false);
                    rig.H.Step();
                    notice.SceneObject.SetActive(true);
                    break;
                case "gone with its scene": notice.SceneObject.Destroy(); break;
                case "closed under a finger":
                    input.MoveMouse(next.X, next.Y);
                    input.Press();
                    rig.H.Step();
                    popup.Close();
                    rig.H.Step(2);
                    input.Release();
                    break;
            }
        }
        rig.H.Step(2);
        Assert.False(!popup.IsDestroyed && popup.SceneObject.ActiveInHierarchy, "the notice is still there");
        Assert.Equal(GameFixture.Square, rig.Entity.StaticArtValue.ArtId.AsString);

        // A tap of its own, well after whatever took the notice away.
        rig.H.StepSeconds(1f);
        rig.H.Click(next);
        rig.H.StepSeconds(1.2f);
        Assert.Equal(GameFixture.Diamond, rig.Entity.StaticArtValue.ArtId.AsString);
    }
}
