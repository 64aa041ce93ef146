using System.Numerics;

namespace Facetra.Window.Tests;

/// <summary>Finding and pressing the tools' texts, and waiting for their screens.</summary>
internal static class ToolScreens
{
    /// <summary>Where the one text shown as that is (and passes the filter); fails listing what is shown.</summary>
    public static Vector2 At(ControlledDesktop app, string text, Func<Vector2, bool>? where = null)
    {
        var texts = app.Texts();
        var hits = texts.Where(t => t.Text == text && t.At.Y < app.Opened().Window.Height && (where == null || where(t.At))).ToList();
        Assert.True(hits.Count == 1, $"'{text}' is shown {hits.Count} times among: " + string.Join(" | ", texts.Select(t => $"{t.Text}@{t.At.X},{t.At.Y}")));
        return hits[0].At;
    }

    /// <summary>Clicks the one text shown as that, and lets its screen move.</summary>
    public static void Tap(ControlledDesktop app, string text, Func<Vector2, bool>? where = null)
    {
        app.Click(At(app, text, where));
        app.Frames(20);
    }

    /// <summary>Waits until the screen is open and nothing moves.</summary>
    public static void WaitForScreen(ControlledDesktop app, string screen) =>
        Assert.True(app.WaitFor(() =>
        {
            var s = app.Query("scene");
            return !s.GetProperty("moving").GetBoolean() && s.GetProperty("screens").EnumerateArray().Any(e => e.GetString() == screen);
        }, 10), $"the screen {screen} did not open: {app.Query("scene")}");

    /// <summary>From the developer list to the editor's list of local dioramas.</summary>
    public static void OpenDioramaList(ControlledDesktop app)
    {
        app.Frames(30);
        Tap(app, "Level editor");
        WaitForScreen(app, "CustomArtListController");
        Tap(app, "Dioramas");
        WaitForScreen(app, "CustomDioramaListController");
    }
}
