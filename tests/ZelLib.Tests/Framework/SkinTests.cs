/*
 * Verifies the skin system: a manager configures named groups, each with a current skin, and
 * components register with a group to take colours or sprites from that skin by part name. Each
 * test gets a fresh host, resource folder and log capture, with a Day and a Night skin written as
 * JSON. The usual path is to create the manager, create the skinned components, load another skin
 * through the group's controller, and read the painted result. Further tests cover late, repeated
 * and refused registration, missing or unreadable skin data, and registrations made in code.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;
using ZelUtil.SkinSystem;

namespace ZelLib.Tests.Framework;

public class SkinTests : IDisposable
{
    /// <summary>
    /// These four colours repeat the hex values written to the JSON tables in the constructor;
    /// change both together.
    /// </summary>
    private static readonly Color dayPanel = Color.FromBytes(0xF0, 0xE0, 0xD0);
    private static readonly Color dayText = Color.FromBytes(0x20, 0x30, 0x40);
    private static readonly Color nightPanel = Color.FromBytes(0x10, 0x14, 0x28);
    private static readonly Color nightText = Color.FromBytes(0xE8, 0xEA, 0xF0);

    // The host first: the resource folder and the skins registered below then belong to its run.
    private readonly UiTestKit kit = new();
    private readonly PackagedResourceFolder res = new();
    private readonly LogCapture log = new();

    public SkinTests()
    {
        // The day table holds "text" twice, so a lookup that took the last match would paint red
        // and fail the first comparison.
        res.Write("Skins/Main/Day/SkinData.json", """{"Colors":[{"Name":"panel","Color":"#F0E0D0FF"},{"Name":"text","Color":"#203040FF"},{"Name":"text","Color":"#FF0000FF"}]}""");
        res.Write("Skins/Main/Night/SkinData.json", """{"Colors":[{"Name":"panel","Color":"#101428FF"},{"Name":"text","Color":"#E8EAF0FF"}]}""");
        // The two badges differ in shape, so the shape alone tells which skin a sprite came from.
        res.Write("Skins/Main/Day/badge.json", """{"Shape":"Star","Size":"120,120","Points":6}""");
        res.Write("Skins/Main/Night/badge.json", """{"Shape":"Circle","Size":"90,90"}""");
    }

    public void Dispose()
    {
        // Released in reverse order of creation, so the host goes last, after the resource folder
        // and the log capture that were set up under it.
        log.Dispose();
        res.Dispose();
        kit.Dispose();
    }

    /// <summary>
    /// Builds a manager from group and skin pairs. The pair Main and Day gives the path
    /// "Skins/Main" and the name "Day", which together match the folder written in the constructor.
    /// The groups are added inside the batch, so they are in place when the manager starts.
    /// </summary>
    private static SkinManager manager(params (string group, string skin)[] groups)
    {
        var o = new SceneObject("SkinManager");
        using (o.Host.BeginBatch())
        {
            var m = o.AddComponent<SkinManager>();
            foreach (var (group, skin) in groups)
                m.SkinConfigList.Add(new SkinConfig { GroupName = group, SkinPath = "Skins/" + group, SkinName = skin });
            return m;
        }
    }

    /// <summary>
    /// Creates a skinned component under the kit's root. Group, part and target must be set inside
    /// the batch, because with auto on the component registers and paints itself as the batch
    /// closes. With auto off it stays unregistered until the test acts.
    /// </summary>
    private T skinned<T>(string part, Action<T, SceneObject> target, bool auto = true, string group = "Main") where T : SkinBase, new()
    {
        var o = UiBuilder.Object("Skinned" + part, kit.Root);
        using (o.Host.BeginBatch())
        {
            var s = o.AddComponent<T>();
            s.groupName = group;
            s.partsName = part;
            s.isAutoInitSkin = auto;
            target(s, o);
            return s;
        }
    }

    private SkinUIImageColor panelImage(string part = "panel", bool auto = true) =>
        skinned<SkinUIImageColor>(part, (s, o) => s.image = o.AddComponent<Image>(), auto);

    [Fact]
    public void EveryApplierTakesItsPartFromTheCurrentSkinAndASkinChangeRepaintsThemAllOnce()
    {
        // The manager comes before the skinned components, since registering with a group that is
        // not configured is refused.
        manager(("Main", "Day"));
        var image = panelImage();
        var text = skinned<SkinUIText>("text", (s, o) => s.text = o.AddComponent<Text>());
        var line = skinned<SkinLineRendererColor>("panel", (s, o) => s.lineRenderer = o.AddComponent<LineRenderer>());
        var tint = skinned<SkinSpriteColor>("text", (s, o) => s.spriteRenderer = o.AddComponent<SpriteRenderer>());
        var sprite = skinned<SkinSprite>("badge", (s, o) => s.spriteRenderer = o.AddComponent<SpriteRenderer>());
        // This applier paints each listed graphic by that entry's own part name. Its
        // component-level part, "unused", is in no table and must not be looked up.
        var graphics = skinned<SkinUIGraphicsColor>("unused", (s, o) =>
        {
            var a = UiBuilder.Image(o, "A", Color.Gray);
            var b = UiBuilder.Image(o, "B", Color.Gray);
            s.skinedObjects.Add(new SkinUIGraphicInfo(a, "text"));
            s.skinedObjects.Add(new SkinUIGraphicInfo(b, "panel"));
        });

        // Compares all six appliers with one skin; the line must carry the panel colour at both
        // its start and its end.
        void expect(Color panel, Color words, SpriteShape badge)
        {
            Assert.Equal(panel, image.image!.Color);
            Assert.Equal(words, text.text!.Color);
            Assert.Equal((panel, panel), (line.lineRenderer!.StartColor, line.lineRenderer.EndColor));
            Assert.Equal(words, tint.spriteRenderer!.Color);
            Assert.Equal(badge, sprite.spriteRenderer!.Sprite!.Shape);
            Assert.Equal(new[] { words, panel }, graphics.skinedObjects.Select(g => g.Graphic!.Color));
        }

        // The first "text" entry of the day table wins over the later red one.
        expect(dayPanel, dayText, SpriteShape.Star);
        Assert.Equal(new Vector2(120, 120), sprite.spriteRenderer!.Sprite!.Size);

        var controller = SkinManager.Get("Main");
        int changed = 0;
        // Subscribed after the Day skin was applied, so the count covers later changes only.
        controller.OnChangedSkin += () => changed++;
        controller.Load("Night");
        // One load must repaint every kind of applier, including the sprite, which is fetched from
        // the new skin's folder.
        expect(nightPanel, nightText, SpriteShape.Circle);
        Assert.Equal(1, changed);
        Assert.Equal("Night", controller.Config.SkinName);
        // Each registered component remembers the configuration it was last painted with, which
        // must be the controller's current one.
        Assert.All(controller.SkinObjects, o => Assert.Same(controller.Config, o.LastConfig));

        // The current skin again: nothing is reloaded or raised.
        image.image!.Color = Color.Red;
        // Red serves as a marker: a repaint would turn it back into the night panel colour.
        controller.Load("Night");
        Assert.Equal(1, changed);
        Assert.Equal(Color.Red, image.image.Color);
        // No graphics applier error for its own unused part name.
        Assert.False(log.Contains("not found color unused"));
    }

    [Fact]
    public void AComponentRegisteredAfterASkinChangeGetsTheCurrentSkinAtOnce()
    {
        manager(("Main", "Day"));
        SkinManager.Get("Main").Load("Night");
        // The group has already moved from Day to Night, so this component must get Night without
        // a further load.
        var late = panelImage();
        Assert.True(late.IsInit);
        Assert.Equal(nightPanel, late.image!.Color);
    }

    [Fact]
    public void SettingThePartOfAnUnregisteredComponentRegistersItAndAppliesTheNewPart()
    {
        manager(("Main", "Day"));
        var image = panelImage(auto: false);
        Assert.False(image.IsInit);
        // White is the untouched image colour here, so the component has neither been painted nor
        // entered into the group.
        Assert.Equal(Color.White, image.image!.Color);
        Assert.DoesNotContain(image, SkinManager.Get("Main").SkinObjects);

        // Setting the part also registers the component. It must then be painted once with "text",
        // not with the "panel" it was created with.
        image.SetPartsName("text");
        Assert.True(image.IsInit);
        Assert.Equal("text", image.partsName);
        Assert.Equal(dayText, image.image.Color);
        Assert.Single(SkinManager.Get("Main").SkinObjects, o => o == image);
        // A second registration adds nothing.
        image.Register();
        Assert.Single(SkinManager.Get("Main").SkinObjects, o => o == image);
    }

    [Fact]
    public void ADestroyedComponentLeavesItsGroupAndALaterSkinChangeDoesNotReachIt()
    {
        manager(("Main", "Day"));
        var image = panelImage();
        var kept = panelImage();
        image.SceneObject.Destroy();
        // The step lets the host carry out the destruction, so the component has left its group
        // before the skin changes.
        kit.H.Step();
        SkinManager.Get("Main").Load("Night");
        Assert.DoesNotContain(image, SkinManager.Get("Main").SkinObjects);
        // The destroyed component's image can still be read and keeps the day colour, while the
        // surviving one turns to night, which proves that the load did repaint the group.
        Assert.Equal(dayPanel, image.image!.Color);
        Assert.Equal(nightPanel, kept.image!.Color);
    }

    [Fact]
    public void AGroupNoManagerConfiguredIsRefusedWithItsName()
    {
        manager(("Main", "Day"));
        // Auto is off so that the refusal comes from the explicit Register call below and not
        // while the batch closes.
        var stray = skinned<SkinUIImageColor>("panel", (s, o) => s.image = o.AddComponent<Image>(), auto: false, group: "Shop");
        // Any exception type will do; the message with the group name is what matters, and the
        // component must stay unregistered.
        var e = Assert.ThrowsAny<Exception>(stray.Register);
        Assert.Equal("Need Config at SkinManager.SkinConfigList, groupName: Shop", e.Message);
        Assert.False(stray.IsInit);
    }

    [Fact]
    public void ALaterSceneManagerReplacesTheGroupOfTheSameName()
    {
        manager(("Main", "Day"));
        var first = SkinManager.Get("Main");
        // The same group name again: the later manager's group takes the place of the first
        // instead of being merged or refused.
        manager(("Main", "Night"));
        var second = SkinManager.Get("Main");
        Assert.NotSame(first, second);
        Assert.Equal("Night", second.Config.SkinName);
        Assert.Equal(nightPanel, panelImage().image!.Color);
    }

    [Fact]
    public void APartMissingFromTheTablePaintsWhiteAndLogsIt()
    {
        var data = new SkinScriptableData();
        data.Colors.Add(new SkinColor("a", Color.Red));
        data.Colors.Add(new SkinColor("a", Color.Blue));
        // With two entries of one name, the first one added wins.
        Assert.Equal(Color.Red, data.GetColor("a"));
        // An unknown part yields opaque white and an error in the log, not an exception.
        Assert.Equal(new Color(1, 1, 1, 1), data.GetColor("b"));
        Assert.True(log.Contains("not found color b", LogLevel.Error));
    }

    /// <summary>
    /// The three cases are a skin with no file at all, JSON that breaks off in the middle, and
    /// well-formed JSON with a colour that cannot be parsed. The last two share the same
    /// "unreadable" message.
    /// </summary>
    [Theory]
    [InlineData("Gone", null, "no skin data at Skins/Main/Gone/SkinData")]
    [InlineData("Broken", "{\"Colors\":[{\"Name\":\"panel\"", "unreadable skin data at Skins/Main/Broken/SkinData")]
    [InlineData("BadColour", "{\"Colors\":[{\"Name\":\"panel\",\"Color\":\"#nothex\"}]}", "unreadable skin data at Skins/Main/BadColour/SkinData")]
    public void ASkinWhoseColourTableIsMissingOrUnreadableStillChangesWithEveryPartWhite(string skin, string? file, string error)
    {
        // A null file means nothing is written, so the lookup finds no table for that skin.
        if (file != null) res.Write("Skins/Main/" + skin + "/SkinData.json", file);
        manager(("Main", "Day"));
        var image = panelImage();
        SkinManager.Get("Main").Load(skin);
        Assert.True(log.Contains(error, LogLevel.Error));
        Assert.Equal(new Color(1, 1, 1, 1), image.image!.Color);
        // The change is not rolled back to Day: the group names the new skin, and the parts fall
        // back to white.
        Assert.Equal(skin, SkinManager.Get("Main").Config.SkinName);
    }

    [Fact]
    public void SkinsRegisteredInCodeAreFoundBeforePackagedFilesAndAMissingSpriteShowsNone()
    {
        var data = new SkinScriptableData();
        data.Colors.Add(new SkinColor("panel", Color.Green));
        // The key is the group's path, the skin name and "/SkinData", the same form a packaged
        // file has without its extension. No file exists for "Code", so green can only come from
        // this registration.
        SkinResources.RegisterSkinData("Skins/Main/Code/SkinData", data);
        manager(("Main", "Code"));
        Assert.Equal(Color.Green, panelImage().image!.Color);
        var sprite = skinned<SkinSprite>("badge", (s, o) => s.spriteRenderer = o.AddComponent<SpriteRenderer>());
        // No badge was registered or written for "Code", so the renderer ends up with no sprite,
        // and the error names the path.
        Assert.Null(sprite.spriteRenderer!.Sprite);
        Assert.True(log.Contains("no sprite at Skins/Main/Code/badge", LogLevel.Error));
    }

    [Fact]
    public void WhatARunRegisteredIsGoneInTheNextRun()
    {
        var data = new SkinScriptableData();
        data.Colors.Add(new SkinColor("panel", Color.Green));
        SkinResources.RegisterSkinData("Skins/Main/Code/SkinData", data);
        SkinResources.RegisterSprite("Skins/Main/Code/badge", Sprite.Circle(10f, "badge"));
        // Confirms that the registration works in the current run, so its absence below is the
        // effect of the new run.
        Assert.Same(data, SkinResources.LoadSkinData("Skins/Main/Code/SkinData"));

        RunState.StartNext();
        // A missing table comes back as an empty object, not null, so callers can look up colours
        // without a check; a missing sprite is null.
        Assert.Empty(SkinResources.LoadSkinData("Skins/Main/Code/SkinData").Colors);
        Assert.Null(SkinResources.LoadSprite("Skins/Main/Code/badge"));
        Assert.True(log.Contains("no skin data at Skins/Main/Code/SkinData", LogLevel.Error));
    }
}
