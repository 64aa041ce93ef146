using System.Text.Json;
using Engine;
using Facetra.Scenes;
using Facetra.Tests.Game;
using ZelDB.Core;
using ZelDB.Variable;
using ZelUtil.Analytics;
using ZelUtil.UI;
using Facade = ZelUtil.Analytics.Analytics;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// Nothing analytics or the social layer keeps goes out before a yes, whatever scene the run
/// starts in: a start in the scene "Game" by name, with no splash to ask, reads the saved answer.
/// </summary>
public sealed class StartSceneConsentTests : IDisposable
{
    private readonly GameFixture game = new(load: false, packaged: true);
    private HeadlessHost? h;

    public void Dispose()
    {
        h?.Dispose();
        game.Dispose();
    }

    private static List<string> lines(string file)
    {
        var path = Path.Combine(DataPaths.PersistentDataPath, file);
        return File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToList() : new List<string>();
    }

    private static IEnumerable<string> firstNames(string file) =>
        lines(file).Select(l => JsonDocument.Parse(l).RootElement.EnumerateObject().First().Name + "=" + JsonDocument.Parse(l).RootElement.EnumerateObject().First().Value);

    [Theory]
    [InlineData(GdprPopup.GDPR_STATE_NONE)]
    [InlineData(GdprPopup.GDPR_STATE_NO)]
    [InlineData(GdprPopup.GDPR_STATE_YES)]
    public void AStartInTheGameSceneByNameSendsNothingWithoutAYesSaved(int answer)
    {
        // The answer a start before this one saved (none: a first start).
        if (answer != GdprPopup.GDPR_STATE_NONE)
        {
            TableService.GetProperty("iaan", new IntVariable(answer))!.AsInt = answer;
            TableService.GetProperty("iaad", new IntVariable(answer))!.AsInt = answer;
            TableService.Save();
        }
        foreach (var file in new[] { LocalSocialSdk.FILE_NAME, LocalAnalyticsService.FILE_NAME, LocalEngineAnalyticsService.FILE_NAME })
            File.Delete(Path.Combine(DataPaths.PersistentDataPath, file));

        game.NextRun(load: false, startLoading: false);
        h = new HeadlessHost();
        GameScenes.Register(h.Host.Scenes);
        h.Host.Scenes.LoadNow(GameScenes.Game);
        h.StepSeconds(3f);
        Assert.NotNull(h.Host.FindFirst<Facetra.NumberGame.HomeController>(true));

        var social = firstNames(LocalSocialSdk.FILE_NAME).ToList();
        var service = firstNames(LocalAnalyticsService.FILE_NAME).ToList();
        if (answer != GdprPopup.GDPR_STATE_YES)
        {
            Assert.Empty(social);
            Assert.Empty(service);
            Assert.Empty(lines(LocalEngineAnalyticsService.FILE_NAME));
            Assert.Equal(answer == GdprPopup.GDPR_STATE_NONE, Facade.Instance.IsWaitingForConsent);
            Assert.Equal(answer == GdprPopup.GDPR_STATE_NO, Facade.Instance.IsRefused);
            return;
        }
        Assert.Equal(new[] { "init=True", "activateApp=True" }, social.Take(2));
        Assert.Contains("screen=GameManager", service);
    }
    // Started by name over tables that do not load: the saved answer is never read, so nothing may
    // go out until one is, whatever the scene does meanwhile.
    [Theory]
    [InlineData(Facetra.Scenes.OutGame.StageListScene.Name)]
    [InlineData(GameScenes.Admin)]
    [InlineData(GameScenes.Editor)]
    public void AStartInAToolSceneByNameWhoseTablesDoNotLoadSendsNothing(string scene)
    {
        File.WriteAllText(game.TableFile(Facetra.Shared.Data.GameService.GOODS_TABLE), "{\"Property\":{},\"data\":[{\"key\":\"StarPoint\",\"va");
        foreach (var file in new[] { LocalSocialSdk.FILE_NAME, LocalAnalyticsService.FILE_NAME, LocalEngineAnalyticsService.FILE_NAME })
            File.Delete(Path.Combine(DataPaths.PersistentDataPath, file));

        game.NextRun(load: false, startLoading: false);
        using var log = new LogCapture();
        h = new HeadlessHost();
        GameScenes.Register(h.Host.Scenes);
        h.Host.Scenes.LoadNow(scene);
        h.StepSeconds(1f);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("Failed to load table data", StringComparison.Ordinal));
        Facade.Event("Probe", new Dictionary<string, object> { ["scene"] = scene });
        Facade.SetUserProperty("probe", "1");
        h.StepSeconds(1f);

        Assert.True(Facade.Instance.IsWaitingForConsent);
        Assert.Empty(lines(LocalSocialSdk.FILE_NAME));
        Assert.Empty(lines(LocalAnalyticsService.FILE_NAME));
        Assert.Empty(lines(LocalEngineAnalyticsService.FILE_NAME));
    }

    // The home screen's app activation, reached after the splash: it waits for the answer, goes
    // out at a yes and is dropped at a no, also one given before the home screen opened.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TheHomeScreensAppActivationWaitsForAYesAndIsDroppedAtANo(bool answeredBefore, bool yes)
    {
        game.Load();
        File.Delete(Path.Combine(DataPaths.PersistentDataPath, LocalSocialSdk.FILE_NAME));
        h = new HeadlessHost();
        Facade.Instance.WaitForConsent();
        if (answeredBefore) Facade.Instance.SetUserConsent(yes);
        Facetra.Scenes.NumberGame.GameScene.Build();
        h.StepSeconds(1f);
        if (!answeredBefore)
        {
            Assert.Empty(lines(LocalSocialSdk.FILE_NAME));
            Facade.Instance.SetUserConsent(yes);
        }
        var social = firstNames(LocalSocialSdk.FILE_NAME).ToList();
        if (yes) Assert.Equal(new[] { "init=True", "activateApp=True" }, social.Take(2));
        else Assert.Empty(social);
        // A later start of the home screen in the same run adds nothing after a no.
        Facetra.Scenes.NumberGame.GameScene.Build();
        h.StepSeconds(1f);
        Assert.Equal(yes ? 3 : 0, lines(LocalSocialSdk.FILE_NAME).Count(l => l.Contains("activateApp", StringComparison.Ordinal) || l.Contains("init", StringComparison.Ordinal)));
    }
}
