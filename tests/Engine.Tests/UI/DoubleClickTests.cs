using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>
/// A click that takes its layer away (a popup's button closing the popup) and the second click of
/// the double click it began, made where the first was: what lay beneath the popup never takes it.
/// </summary>
public class DoubleClickTests
{
    // A list button under a popup on a canvas of its own, the popup's answer right over it.
    private sealed class Rig : IDisposable
    {
        public readonly UiTestKit Kit = new();
        public readonly PressButton Beneath, Answer;
        public readonly SceneObject Popup;
        public readonly List<string> Clicks = new();

        public Rig(string answer)
        {
            Beneath = UiBuilder.Button(Kit.Root, "Cell", "Cell", new Vector2(600, 300));
            Beneath.OnClick.AddListener(() => Clicks.Add("cell"));
            var popupCanvas = UiBuilder.Canvas("Popups", 10);
            Popup = UiBuilder.Object("Popup", popupCanvas.SceneObject);
            UiBuilder.Fill(Popup.RectTransform!);
            Popup.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            Answer = UiBuilder.Button(Popup, "No", "No", new Vector2(300, 120));
            var other = UiBuilder.Button(popupCanvas.SceneObject, "Other", "Other", new Vector2(300, 120));
            other.SceneObject.SetActive(false);
            other.OnClick.AddListener(() => Clicks.Add("other"));
            Answer.OnClick.AddListener(() =>
            {
                Clicks.Add("no");
                if (answer == "stays") return;
                Popup.SetActive(false);
                if (answer == "opens another") other.SceneObject.SetActive(true);
            });
            Kit.H.Step();
        }

        public Vector2 At => Kit.Screen(Answer.RectTransform);

        // A press and a release between two frames, as a brisk click is.
        public void QuickClick(Vector2 at)
        {
            Kit.H.Input.MoveMouse(at.X, at.Y);
            Kit.H.Input.Press();
            Kit.H.Input.Release();
        }

        public void Dispose() => Kit.Dispose();
    }

    // The frames between the click that closes the popup and the next press: up to a third of a
    // second it is the same double click, half a second later a click of its own.
    [Theory]
    [InlineData(0, "no")]
    [InlineData(1, "no")]
    [InlineData(3, "no")]
    [InlineData(10, "no")]
    [InlineData(20, "no")]
    [InlineData(30, "no cell")]
    public void TheSecondClickOfADoubleClickThatClosedAPopupNeverReachesWhatLayBeneathIt(int framesBetween, string clicks)
    {
        using var rig = new Rig("closes");
        var at = rig.At;
        rig.QuickClick(at);
        rig.Kit.H.Step(2);
        Assert.False(rig.Popup.ActiveSelf);
        rig.Kit.H.Step(framesBetween);
        rig.QuickClick(at + new Vector2(3, -2));
        rig.Kit.H.Step(3);
        Assert.Equal(clicks, string.Join(" ", rig.Clicks));
        // The next press is a click of its own again.
        rig.Kit.H.StepSeconds(0.5f);
        rig.Kit.H.Click(at);
        Assert.EndsWith("cell", string.Join(" ", rig.Clicks));
    }

    // Held a while and let go, the second press still goes nowhere: it began within the double click.
    [Fact]
    public void ASecondPressHeldPastTheDoubleClickIsDroppedWholeAndTheWorldNeverSeesIt()
    {
        using var rig = new Rig("closes");
        var beside = rig.Kit.Screen(new Vector2(0, 600));
        rig.Answer.RectTransform.Position = new Vector3(0, 600, 0);
        rig.Kit.H.Step();
        rig.Kit.H.Click(beside);
        Assert.Equal("no", string.Join(" ", rig.Clicks));
        rig.Kit.H.Input.MoveMouse(beside.X, beside.Y);
        rig.Kit.H.Input.Press();
        rig.Kit.H.Step();
        // Nothing of the UI is there now, yet the press belongs to the UI: the game leaves it alone.
        Assert.Empty(Canvas.RaycastScreen(beside));
        Assert.True(EventSystem.IsPointerOverUi(0));
        rig.Kit.H.StepSeconds(1f);
        rig.Kit.H.Input.Release();
        rig.Kit.H.Step();
        rig.Kit.H.Input.MoveMouse(beside.X, beside.Y);
        rig.Kit.H.Step();
        Assert.False(EventSystem.IsPointerOverUi(0));
    }

    // A button that stays where it was takes its second click; a popup the click opened there takes it too.
    [Theory]
    [InlineData("stays", "no no")]
    [InlineData("opens another", "no other")]
    public void WhatStandsThereAfterTheClickTakesTheSecondClick(string answer, string clicks)
    {
        using var rig = new Rig(answer);
        var at = rig.At;
        rig.QuickClick(at);
        rig.Kit.H.Step(2);
        rig.QuickClick(at);
        rig.Kit.H.Step(3);
        Assert.Equal(clicks, string.Join(" ", rig.Clicks));
    }

    // A press far from the click is a click of its own, even at once: on a button or on the world.
    [Fact]
    public void APressElsewhereRightAfterIsItsOwn()
    {
        using var rig = new Rig("closes");
        var other = UiBuilder.Button(rig.Kit.Root, "Far", "Far", new Vector2(300, 120));
        other.RectTransform.Position = new Vector3(0, -600, 0);
        other.OnClick.AddListener(() => rig.Clicks.Add("far"));
        rig.Kit.H.Step();
        rig.QuickClick(rig.At);
        rig.Kit.H.Step(2);
        rig.QuickClick(rig.Kit.Screen(other.RectTransform));
        rig.Kit.H.Step(3);
        Assert.Equal("no far", string.Join(" ", rig.Clicks));

        rig.Popup.SetActive(true);
        rig.Kit.H.Step();
        rig.QuickClick(rig.At);
        rig.Kit.H.Step(2);
        var world = rig.Kit.Screen(new Vector2(0, 500));
        rig.Kit.H.Input.MoveMouse(world.X, world.Y);
        rig.Kit.H.Input.Press();
        rig.Kit.H.Step();
        Assert.False(EventSystem.IsPointerOverUi(0));
        rig.Kit.H.Input.Release();
        rig.Kit.H.Step();
    }
}
