/*
 * Checks how TranslateManager picks a text, fills a scene and reports a failed load, and how
 * SystemLanguage finds the language. The constructor writes a small JSON table into a packaged
 * resource folder, and make then sets the language and adds the manager inside a frame batch, so a
 * test can fill its fields first. The last two tests need no manager and ask SystemLanguage
 * directly.
 */
using Engine;
using Engine.UI;
using TestSupport;
using ZelLib.Tests.DB;
using ZelUtil.Translate;

namespace ZelLib.Tests.Framework;

public class TranslateManagerTests : IDisposable
{
    /// <summary>
    /// In this raw string both backslashes reach the JSON parser, which leaves a backslash and the
    /// letter n in the text, not a line break. The second exit row tests that the first row of an
    /// ID wins.
    /// </summary>
    private const string Table = """
        {"data":[
          {"ID":"exit","English":"Exit","Korean":"종료"},
          {"ID":"empty_korean","English":"Try again","Korean":""},
          {"ID":"korean_only","Korean":"한국어"},
          {"ID":"two_lines","English":"Well\\ndone"},
          {"ID":"exit","English":"Second exit"},
          {"ID":"icon","English":"star"},
          {"ID":"no_icon","English":""}
        ]}
        """;

    private readonly DbFixture db = new();
    private readonly PackagedResourceFolder resources = new();
    private readonly HeadlessHost h = new();

    public TranslateManagerTests() => resources.Write("ZelDB/zdb_translate.json", Table);

    public void Dispose()
    {
        h.Dispose();
        resources.Dispose();
        db.Dispose();
    }

    /// <summary>
    /// The language is set before the manager exists. setUp runs while the batch is open, and the
    /// return closes the batch before the caller gets the manager.
    /// </summary>
    private static TranslateManager make(string language, Action<TranslateManager>? setUp = null)
    {
        Settings.Set(SystemLanguage.LANGUAGE_SETTING, language);
        using (FrameHost.RequireCurrent().BeginBatch())
        {
            var t = new SceneObject("Translate").AddComponent<TranslateManager>();
            setUp?.Invoke(t);
            return t;
        }
    }

    /// <summary>
    /// Korean falls back to English when its text is empty, and Japanese does so because the table
    /// has no such column.
    /// </summary>
    [Theory]
    [InlineData("Korean", "exit", "종료")]
    [InlineData("English", "exit", "Exit")]
    [InlineData("Korean", "empty_korean", "Try again")]
    [InlineData("Japanese", "exit", "Exit")]
    [InlineData("English", "two_lines", "Well\ndone")]
    public void TheLanguageTextIsUsedWhenPresentElseEnglish(string language, string id, string expected)
    {
        var t = make(language);
        Assert.Same(t, TranslateManager.Instance);
        Assert.Equal(expected, t.GetText(id));
    }

    [Theory]
    [InlineData("korean_only")]
    [InlineData("missing")]
    public void ATextWithoutEnglishOrWithoutARowIsEmptyWithAWarning(string id)
    {
        using var log = new LogCapture();
        var t = make("English");
        Assert.Equal("", t.GetText(id));
        Assert.True(log.Contains("[Translate] Not support " + id, LogLevel.Warning));
    }

    [Fact]
    public void TheListedTextsAndImagesOfTheSceneAreFilledWhenItIsCreated()
    {
        var star = Sprite.Star(10);
        var label = new SceneObject("Label", true).AddComponent<Text>();
        var image = new SceneObject("Icon", true).AddComponent<Image>();
        var keep = Sprite.Circle(5);
        var kept = new SceneObject("Kept", true).AddComponent<Image>();
        kept.Sprite = keep;
        var t = make("Korean", t =>
        {
            // The second entry has no label and must not stop the rest from being filled.
            t.texts = new[] { new TextTranslateInfo("exit", label), new TextTranslateInfo("exit", null) };
            // The icon row has only the English text star, which names a sprite in the list below.
            // The no_icon text is empty, so its image keeps the circle.
            t.images = new[] { new ImageTraslateInfo("icon", image), new ImageTraslateInfo("no_icon", kept) };
            t.sprites = new[] { new SpriteInfo("star", star) };
        });
        Assert.Equal("종료", label.Value);
        Assert.Same(star, image.Sprite);
        Assert.Same(keep, kept.Sprite);
        Assert.Same(star, t.GetSprite("icon"));
    }

    [Fact]
    public void ATableThatDoesNotLoadStopsTheCreationWithItsMessage()
    {
        using var log = new LogCapture();
        var t = make("English", t => t.resourceFilePath = "ZelDB/zdb_missing.json");
        Assert.True(log.Contains("not load TranslateValue resource not found", LogLevel.Error));
    }

    [Theory]
    [InlineData("ko_KR.UTF-8", null, null, "Korean")]
    [InlineData(null, null, "en_GB.UTF-8", "English")]
    [InlineData("C", null, "ko_KR", "English")]
    [InlineData(null, "ja_JP.UTF-8", "en_US", "Japanese")]
    [InlineData(null, null, "zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData(null, null, null, "Unknown")]
    public void TheDesktopLocaleNamesTheLanguage(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        // LC_ALL comes before LC_MESSAGES, and that before LANG, so a C in LC_ALL gives English
        // although LANG is ko_KR. The indexer throws for a key not listed here.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguage.FromLocale(k => env[k]));
    }

    [Theory]
    [InlineData("ko", "Korean")]
    [InlineData("korean", "Korean")]
    [InlineData("English", "English")]
    public void ASettingForcesTheLanguage(string setting, string expected)
    {
        Settings.Set(SystemLanguage.LANGUAGE_SETTING, setting);
        Assert.Equal(expected, SystemLanguage.Current);
    }
}
