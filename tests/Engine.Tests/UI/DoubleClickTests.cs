using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>
/// A click that takes its layer away (a popup's button closing the popup) or brings one up over
/// itself (a button opening a popup), and the rest of its burst, the presses each made where the
/// one before was and soon after it: neither what lay beneath the popup nor what the click brought
/// up takes any of them.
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

        public Rig(string answer, bool icon = false)
        {
            Beneath = UiBuilder.Button(Kit.Root, "Cell", "Cell", new Vector2(600, 300));
            Beneath.OnClick.AddListener(() => Clicks.Add("cell"));
            var popupCanvas = UiBuilder.Canvas("Popups", 10);
            Popup = UiBuilder.Object("Popup", popupCanvas.SceneObject);
            UiBuilder.Fill(Popup.RectTransform!);
            Popup.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            Answer = UiBuilder.Button(Popup, "No", "No", new Vector2(300, 120));
            // A press on the icon is the button's: what takes it is the button, not the icon.
            if (icon) UiBuilder.Image(Answer.SceneObject, "Icon", Color.White).RectTransform.SizeDelta = new Vector2(80, 80);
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

        public void QuickClick(Vector2 at) => Kit.QuickClick(at);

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

    // A button that stays where it was takes its second click, also where the press lands on its
    // icon; a popup's button the click brought up there does not.
    [Theory]
    [InlineData("stays", false, "no no")]
    [InlineData("stays", true, "no no")]
    [InlineData("opens another", false, "no")]
    [InlineData("opens another", true, "no")]
    public void WhatStandsThereAfterTheClickTakesTheSecondClick(string answer, bool icon, string clicks)
    {
        using var rig = new Rig(answer, icon);
        var at = rig.At;
        Assert.Equal(icon ? "Icon" : "No", Canvas.RaycastScreen(at)[0].SceneObject.Name);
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

    // A cog that opens a popup over itself: a dim over the whole screen that closes the popup at a
    // tap, and on it a button that closes it too, at the cog's place or away from it.
    private sealed class CogRig : IDisposable
    {
        public readonly UiTestKit Kit = new();
        public readonly PressButton Cog, Close;
        public readonly SceneObject Popup;
        public readonly List<string> Clicks = new();

        public CogRig(bool closeOverCog)
        {
            Cog = UiBuilder.Button(Kit.Root, "Cog", "Cog", new Vector2(130, 130));
            Cog.OnClick.AddListener(() =>
            {
                Clicks.Add("cog");
                Popup!.SetActive(true);
            });
            var popupCanvas = UiBuilder.Canvas("Popups", 10);
            Popup = UiBuilder.Object("Popup", popupCanvas.SceneObject);
            UiBuilder.Fill(Popup.RectTransform!);
            var dim = UiBuilder.Button(Popup, "Dim", "", new Vector2(100, 100));
            UiBuilder.Fill(dim.RectTransform);
            dim.OnClick.AddListener(() =>
            {
                Clicks.Add("dim");
                Popup.SetActive(false);
            });
            Close = UiBuilder.Button(Popup, "Close", "Close", new Vector2(300, 120));
            if (!closeOverCog) Close.RectTransform.Position = new Vector3(0, 600, 0);
            Close.OnClick.AddListener(() =>
            {
                Clicks.Add("close");
                Popup.SetActive(false);
            });
            Popup.SetActive(false);
            Kit.H.Step();
        }

        public Vector2 At => Kit.Screen(Cog.RectTransform);

        public void QuickClick(Vector2 at) => Kit.QuickClick(at);

        public void Dispose() => Kit.Dispose();
    }

    // Up to a third of a second the second press is the same double click: the popup stays open.
    // Half a second later it is a tap of its own, which closes the popup through what lies there.
    [Theory]
    [InlineData(false, 0, "cog")]
    [InlineData(false, 3, "cog")]
    [InlineData(false, 20, "cog")]
    [InlineData(true, 0, "cog")]
    [InlineData(true, 20, "cog")]
    [InlineData(false, 30, "cog dim")]
    [InlineData(true, 30, "cog close")]
    public void TheSecondClickOfADoubleClickThatOpenedAPopupGoesNowhereOnIt(bool closeOverCog, int framesBetween, string clicks)
    {
        using var rig = new CogRig(closeOverCog);
        var at = rig.At;
        rig.QuickClick(at);
        rig.Kit.H.Step(2);
        Assert.True(rig.Popup.ActiveSelf);
        rig.Kit.H.Step(framesBetween);
        rig.QuickClick(at + new Vector2(3, -2));
        rig.Kit.H.Step(3);
        Assert.Equal(clicks, string.Join(" ", rig.Clicks));
        Assert.Equal(clicks == "cog", rig.Popup.ActiveSelf);
        if (!rig.Popup.ActiveSelf) return;
        // A second later a tap at the cog's place closes the popup.
        rig.Kit.H.StepSeconds(1f);
        rig.Kit.H.Click(at);
        Assert.False(rig.Popup.ActiveSelf);
        Assert.Equal(closeOverCog ? "cog close" : "cog dim", string.Join(" ", rig.Clicks));
    }

    // Four frames a second, each counted as a tenth of a second of game time: the two frames that
    // play the click take half a second, and the press made after them is a click of its own,
    // though the frames count only three tenths of a second from the click's to its own.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheDoubleClickIsTimedOnTheRealClockNotOnFramesCutShort(int framesMore)
    {
        using var rig = new Rig("closes");
        rig.Kit.H.Dt = 0.1f;
        void slowFrame()
        {
            rig.Kit.H.Clock.Advance(0.15);
            rig.Kit.H.Step();
        }
        var at = rig.At;
        rig.QuickClick(at);
        slowFrame();
        slowFrame();
        Assert.False(rig.Popup.ActiveSelf);
        for (int i = 0; i < framesMore; i++) slowFrame();
        rig.QuickClick(at);
        for (int i = 0; i < 3; i++) slowFrame();
        Assert.Equal("no cell", string.Join(" ", rig.Clicks));
    }

    // A click and a second one made half a second after it, at four frames a second: the first is
    // played over two frames, so the second is played one frame after the click, yet they were
    // made half a second apart, and that is what counts.
    [Fact]
    public void TheDoubleClickIsTimedAtTheMomentsTheDeviceMadeItsChanges()
    {
        using var rig = new Rig("closes");
        rig.Kit.H.Dt = 0.25f;
        var at = rig.At;
        rig.QuickClick(at);
        rig.Kit.H.Step(2);
        Assert.False(rig.Popup.ActiveSelf);
        rig.QuickClick(at);
        rig.Kit.H.Step(3);
        Assert.Equal("no cell", string.Join(" ", rig.Clicks));
    }
    // A click as a hand makes one, a frame between its press and its release.
    private static void handClick(UiTestKit kit, Vector2 at)
    {
        kit.H.Input.MoveMouse(at.X, at.Y);
        kit.H.Input.Press();
        kit.H.Step();
        kit.H.Input.Release();
    }

    // Presses at one place, a hand's clicks, the given frames apart (60 a second): 13 frames are
    // 0.22 s, 16 0.27 s, 18 0.3 s, 27 0.45 s. Each press is within the double click of the one
    // before, none but the second within that of the first click. The exit question's No lies over a
    // level ("no"); a cog opens a popup whose dim (or whose close button) lies over it ("cog",
    // "cog over close"); the popup's dim over the cog, clicked once the cog opened it ("dim").
    [Theory]
    [InlineData("no", "13 13", "no")]
    [InlineData("no", "18 18", "no")]
    [InlineData("no", "18 18 18 18 18", "no")]
    [InlineData("no", "13 27", "no cell")]
    [InlineData("cog", "13 13", "cog")]
    [InlineData("cog", "16 16", "cog")]
    [InlineData("cog", "16 27", "cog dim")]
    [InlineData("cog over close", "16 16", "cog")]
    [InlineData("dim", "13 13", "cog dim")]
    [InlineData("dim", "16 16", "cog dim")]
    public void NoPressOfABurstReachesWhatItsClickClosedOrOpened(string what, string gaps, string clicks)
    {
        Rig? list = what == "no" ? new Rig("closes") : null;
        CogRig? cog = list == null ? new CogRig(what == "cog over close") : null;
        try
        {
            var kit = list?.Kit ?? cog!.Kit;
            var at = list?.At ?? cog!.At;
            if (what == "dim")
            {
                cog!.QuickClick(at);
                kit.H.StepSeconds(1f);
                Assert.True(cog.Popup.ActiveSelf);
            }
            handClick(kit, at);
            foreach (var gap in gaps.Split(' ').Select(int.Parse))
            {
                kit.H.Step(gap - 1);
                handClick(kit, at + new Vector2(3, -2));
            }
            kit.H.Step(3);
            var log = list?.Clicks ?? cog!.Clicks;
            Assert.Equal(clicks, string.Join(" ", log));
            Assert.Equal(clicks.EndsWith("cog", StringComparison.Ordinal), (list?.Popup ?? cog!.Popup).ActiveSelf);
        }
        finally
        {
            list?.Dispose();
            cog?.Dispose();
        }
    }
}
