/*
 * Checks how a sprite text turns a string into a row of image slots, one per character, with
 * sprites looked up by name in an atlas. Slots are kept when the text gets shorter and are taken
 * up again when it grows, so the tests set several texts in a row on one object and compare the
 * slots before and after. The helper make builds the text on the kit's root, and shown reads back
 * the visible sprites as one string.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;
using ZelUtil.UI;
using ZelSpriteText = ZelUtil.SpriteText.SpriteText;

namespace ZelLib.Tests.Framework;

public class SpriteTextTests : IDisposable
{
    private readonly UiTestKit kit = new();
    /// <summary>
    /// The widths differ from digit to digit, so a slot's size tells which sprite it was last
    /// fitted to.
    /// </summary>
    private readonly SpriteAtlas atlas = new("digits", new[]
    {
        Sprite.Box(40, 80, "1"), Sprite.Box(50, 80, "2"), Sprite.Box(60, 80, "3"), Sprite.Box(20, 30, "comma"),
    });

    public void Dispose() => kit.Dispose();

    private ZelSpriteText make()
    {
        var t = SpriteTextBuilder.Build(kit.Root, atlas);
        t.RectTransform.SizeDelta = new Vector2(600, 120);
        return t;
    }

    /// <summary>
    /// Skips inactive slots and writes a question mark for an active one without a sprite, so a
    /// hidden slot and an empty one can be told apart.
    /// </summary>
    private static string shown(ZelSpriteText t) =>
        string.Concat(t.characters.Where(c => c.image.SceneObject.ActiveSelf).Select(c => c.image.Sprite?.Name ?? "?").Select(n => n + " "));

    [Fact]
    public void AShorterTextHidesTheSurplusSlotsOutOfTheLayoutAndALongerOneReusesThemFirst()
    {
        var t = make();
        t.SetText("123");
        var firstThree = t.characters.Select(c => c.image).ToArray();
        Assert.Equal("1 2 3 ", shown(t));
        Assert.Equal(new[] { 40f, 50f, 60f }, firstThree.Select(i => i.RectTransform.Size.X));

        t.SetText("21");
        Assert.Equal(3, t.characters.Count);
        Assert.Equal("2 1 ", shown(t));
        // Hiding the image is only half of it: the slot is also marked to be ignored by the
        // layout, and both marks must be undone when a longer text takes it up again.
        var third = t.characters[2];
        Assert.False(third.image.SceneObject.ActiveSelf);
        Assert.True(third.layout.IgnoreLayout);
        Assert.Equal(new Vector2(50, 80), t.characters[0].image.RectTransform.Size);

        t.SetText("3321");
        Assert.Equal(4, t.characters.Count);
        Assert.Same(firstThree[2], t.characters[2].image);
        Assert.All(t.characters, c => Assert.False(c.layout.IgnoreLayout));
        Assert.Equal("3 3 2 1 ", shown(t));
        // The slots are children of the text, in order, laid out left to right by its row.
        Assert.Equal(t.characters.Select(c => c.image.SceneObject), t.SceneObject.Children);
        // The sizes above are read straight after SetText, but the positions only after a step.
        kit.H.Step();
        var xs = t.characters.Select(c => c.image.RectTransform.WorldRect.X).ToArray();
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.First < p.Second), "characters are not in a row");
    }

    [Fact]
    public void APeriodWithoutASpriteShowsTheCommaAndAnotherUnknownCharacterShowsNoSprite()
    {
        var t = make();
        t.SetText("1.x");
        Assert.Equal("comma", t.characters[1].image.Sprite!.Name);
        Assert.Null(t.characters[2].image.Sprite);
        Assert.True(t.characters[2].image.SceneObject.ActiveSelf);
        Assert.Same(atlas.GetSprite("comma"), t.getSprite('.'));
        // The same lookup now finds the period itself, so the comma is only a fallback and the
        // earlier answer is not kept.
        atlas.Add(Sprite.Circle(10, "."));
        Assert.Equal(".", t.getSprite('.')!.Name);
    }

    [Fact]
    public void AColourSetAfterTheTextAlsoTintsTheHiddenSlotsForALaterLongerText()
    {
        var t = make();
        t.SetText("123");
        // Two of the three slots are hidden when the colour is set. A colour given only to the
        // visible one would leave the second and third with the old tint when the text grows back.
        t.SetText("1");
        t.SetColor(Color.Red);
        Assert.All(t.characters, c => Assert.Equal(Color.Red, c.image.Color));
        t.SetText("123");
        Assert.All(t.characters, c => Assert.Equal(Color.Red, c.image.Color));
    }

    [Fact]
    public void ApplyingTheSettingsTakesTheExistingChildrenAsSlotsAndShowsTheSetText()
    {
        var t = make();
        for (int i = 0; i < 2; i++) UiBuilder.Image(t.SceneObject, "Given" + i, Color.White);
        // This child has no image and must be passed over. The two images become slots 0 and 1,
        // and the third character of "312" gets a new slot, named Character2 after its slot index
        // rather than its place among the children.
        UiBuilder.Object("NoImage", t.SceneObject);
        t.text = "312";
        t.color = Color.Blue;
        t.ApplySettings();
        Assert.Equal(3, t.characters.Count);
        Assert.Equal(new[] { "Given0", "Given1", "Character2" }, t.characters.Select(c => c.image.SceneObject.Name));
        Assert.Equal("3 1 2 ", shown(t));
        Assert.All(t.characters, c => Assert.Equal(Color.Blue, c.image.Color));
    }
}
