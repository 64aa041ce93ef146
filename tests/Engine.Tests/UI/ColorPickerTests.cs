/*
 * Tests the colour picker through its properties, its hex field and simulated presses on its
 * areas. Each test builds a picker in a fresh kit and steps one frame before using it. Colours are
 * mostly compared as bytes or hex text, since a trip through hue, saturation and value may leave
 * small float differences. Listeners collect the changes and the ended edits in lists, which are
 * cleared between stages so that each stage sees its own events.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class ColorPickerTests
{
    private static (UiTestKit kit, ColorPicker picker) kit()
    {
        var k = new UiTestKit();
        var p = ColorPickerBuilder.Build(k.Root);
        k.H.Step();
        return (k, p);
    }

    private static (byte, byte, byte, byte) bytes(Color c) => (Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    [Theory]
    [InlineData("#FF0000FF")]
    [InlineData("#00FF0080")]
    [InlineData("#0000FF00")]
    [InlineData("#FFFFFFFF")]
    [InlineData("#000000FF")]
    [InlineData("#808080FF")]
    [InlineData("#12345678")]
    [InlineData("#FEDCBA98")]
    [InlineData("#01010101")]
    [InlineData("#FF7F00C0")]
    [InlineData("#7F00FF40")]
    public void AColourGoesInAndComesOutThroughHsvAndHexUnchanged(string hex)
    {
        var (k, p) = kit();
        // The kit arrives inside a tuple, so this extra variable is what disposes it when the test
        // ends.
        using var _ = k;
        Assert.True(ColorPicker.TryParseHex(hex, 1, out var c));
        Assert.Equal(hex, ColorPicker.ToHex(c));
        p.CurrentColor = c;
        Assert.Equal(bytes(c), bytes(p.CurrentColor));
        Assert.Equal(hex, p.HexField!.Text);
        // Rebuilding the colour from the picker's own parts shows that they agree with
        // CurrentColor, also for greys, where the hue has no effect.
        Assert.Equal(bytes(c), bytes(Color.FromHsv(p.Hue, p.Saturation, p.Value).WithAlpha(p.Alpha)));
    }

    [Theory]
    [InlineData("ff8000", 0.5f, "#FF800080")]
    [InlineData("#FF800040", 0.5f, "#FF800040")]
    [InlineData(" 00ff00 ", 1f, "#00FF00FF")]
    [InlineData("#12345", 1f, null)]
    [InlineData("GG0000", 1f, null)]
    [InlineData("", 1f, null)]
    [InlineData("#123456789", 1f, null)]
    public void HexTextWithSixDigitsKeepsTheAlphaAndOtherTextIsRefused(string text, float alpha, string? expected)
    {
        // The alpha passed in counts only when the text has none: "ff8000" with 0.5 gives 127.5,
        // rounded to 80 in hex, while "#FF800040" keeps its own 40. Spaces around the text and a
        // missing # are accepted.
        bool ok = ColorPicker.TryParseHex(text, alpha, out var c);
        Assert.Equal(expected != null, ok);
        if (ok) Assert.Equal(expected, ColorPicker.ToHex(c));
    }

    [Fact]
    public void UserChangesRaiseTheCallbackAndCodeCanSetWithoutIt()
    {
        var (k, p) = kit();
        using var _ = k;
        var seen = new List<Color>();
        p.OnColorChanged.AddListener(seen.Add);
        // Each press on an area, and each applied hex, ends one edit with the colour it left.
        var ended = new List<Color>();
        p.OnEditEnded.AddListener(ended.Add);

        p.SetColorWithoutNotify(Color.Red);
        Assert.Empty(seen);
        p.CurrentColor = Color.Red;
        Assert.Empty(seen); // the same colour is no change

        // Press the square's top-right corner (full saturation and value), then drag the hue bar to a third.
        k.H.Click(k.H.ScreenPointOf(p.SquareArea!.RectTransform, new Vector2(0.999f, 0.999f)));
        p.SetHue(0);
        seen.Clear();
        // A third of the way along the bar is hue 1/3, pure green. Saturation and value are still
        // about 0.999 from the press before, which rounds to bytes 0 and 255.
        k.H.Click(k.H.ScreenPointOf(p.HueArea!.RectTransform, new Vector2(1 / 3f, 0.5f)));
        Assert.NotEmpty(seen);
        Assert.Equal((0, 255, 0, 255), ((int, int, int, int))bytes(seen[^1]));

        seen.Clear();
        k.H.Click(k.H.ScreenPointOf(p.AlphaArea!.RectTransform, new Vector2(0.5f, 0.5f)));
        Assert.InRange(seen[^1].A, 0.48f, 0.52f);
        Assert.Equal(0, Color.ToByte(seen[^1].R));
        // The three presses on the square, the hue bar and the alpha bar count; SetHue from code
        // ends no edit.
        Assert.Equal(3, ended.Count);
        Assert.Equal(seen[^1], ended[^1]);

        // The hex field: a readable colour is taken on end of edit, junk puts the current colour back.
        seen.Clear();
        p.ApplyHex("#3366CCFF");
        Assert.Equal("#3366CCFF", ColorPicker.ToHex(Assert.Single(seen)));
        p.ApplyHex("nonsense");
        Assert.Single(seen);
        Assert.Equal("#3366CCFF", p.HexField!.Text);
        // Both hex texts end an edit, the refused one too, though it raises no colour change: 3 +
        // 2 = 5.
        Assert.Equal(5, ended.Count);
    }

    [Fact]
    public void AGreyOrBlackKeepsTheChosenHueAndAPresetSwatchSetsItsColour()
    {
        var (k, p) = kit();
        using var _ = k;
        p.SetHue(0.6f);
        // Value 0 makes black, from which no hue can be worked out, so the picker has to remember
        // the 0.6 by itself.
        p.SetSaturationValue(0.8f, 0f);
        Assert.Equal(0.6f, p.Hue);
        p.CurrentColor = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(0.6f, p.Hue);
        p.SetSaturationValue(1, 1);
        Assert.Equal(0.6f, p.Hue);

        var chosen = new List<Color>();
        p.OnPresetChosen.AddListener(chosen.Add);
        var colors = new[] { Color.Red, new Color(0.2f, 0.4f, 0.6f, 0.5f), Color.Black };
        p.SetPresets(colors);
        k.H.Step();
        var swatches = p.PresetArea!.SceneObject.GetComponentsInChildren<PressButton>();
        Assert.Equal(3, swatches.Count);
        k.Click(swatches[1].RectTransform);
        // The swatch passes on its alpha of 0.5 as well, since all four bytes are compared.
        Assert.Equal(bytes(colors[1]), bytes(Assert.Single(chosen)));
        Assert.Equal(bytes(colors[1]), bytes(p.CurrentColor));

        // A new set replaces the old swatches instead of adding to them, so one is left, not four.
        p.SetPresets(new[] { Color.White });
        k.H.Step();
        Assert.Single(p.PresetArea.SceneObject.GetComponentsInChildren<PressButton>());
        p.ShowAlpha = false;
        Assert.False(p.AlphaArea!.SceneObject.ActiveSelf);
    }
}
