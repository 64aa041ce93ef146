using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using Facetra.UI;
using TestSupport;
using ZelUtil.Translate;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// A walk over the game's screens in each of its languages, over the packaged content: every text
/// on screen is made of the translation table's texts in that language (numbers, symbols and the
/// start-up's own literals aside), every label fits its rect, and every row of the table is shown
/// somewhere or read by the one component that names it.
/// </summary>
public sealed class PlayerTextTests
{
    public static TheoryData<string> Languages() => new() { "English", "Spanish", "French", "German" };

    // Texts the game shows as they stand, in every language, and addresses.
    private static readonly Regex literal = new(@"^(Level \d+|LOADING\.{1,4}|TOUCH TO START|https?://\S+)$", RegexOptions.CultureInvariant);

    // Rows no screen of the walk shows: what the component reading them names.
    private static IEnumerable<string> namedElsewhere() =>
        // The daily check-in is a developer screen of the popup; the triangle counts are the tools'
        // lists'; a save failure's "what" and "why" depend on which file failed and how.
        CheckInRewardPopupBuilder.TextIds.Append("checkin_double").Concat(new[] { TriangleCountText.ONE_ID, TriangleCountText.MANY_ID })
            .Concat(Engine.SaveFailures.TextIds);

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryTextOnTheGamesScreensIsTheTablesTextInThePlayersLanguage(string language)
    {
        var walk = new Walk(language);
        walk.Run();
        Assert.True(walk.Problems.Count == 0, string.Join("\n", walk.Problems));
        // The walk did see the screens: the language's own words are there.
        Assert.Contains(SettingPopupBuilder.TitleId, walk.Shown);
        Assert.Contains(StaticDioramaListBuilder.BackId, walk.Shown);
        Assert.Contains(SplashController.GO_ON_ID, walk.Shown);
        Assert.Contains(SplashController.SETTINGS_RESET_TEXT_ID, walk.Shown);
    }

    [Fact]
    public void EveryRowOfTheTableIsShownOnAScreenOrReadByTheComponentThatNamesIt()
    {
        var walk = new Walk("German");
        walk.Run();
        var unread = walk.Rows.Keys.Except(walk.Shown).Except(namedElsewhere()).ToList();
        Assert.True(unread.Count == 0, "rows no screen shows: " + string.Join(", ", unread));
        // Rows of one text ("Back" of the consent popup and of the diorama list): one label each.
        foreach (var twins in walk.Rows.Where(r => !namedElsewhere().Contains(r.Key)).GroupBy(r => r.Value).Where(g => g.Count() > 1))
            Assert.True(walk.ShownBy[twins.Key].Count >= twins.Count(), $"\"{twins.Key}\" ({string.Join(", ", twins.Select(t => t.Key))}) is shown by fewer labels than it has rows");
        // What is named elsewhere is in the table, so no list above names a row that is gone.
        Assert.All(namedElsewhere(), id => Assert.Contains(id, walk.Rows.Keys));
    }

    /// <summary>One walk in one language, collecting what each screen shows.</summary>
    private sealed class Walk(string language)
    {
        public readonly List<string> Problems = new();
        public readonly HashSet<string> Shown = new();
        /// <summary>For each text that is some rows' text, the labels that showed it.</summary>
        public readonly Dictionary<string, HashSet<object>> ShownBy = new();
        /// <summary>Every row's text in the walk's language.</summary>
        public readonly Dictionary<string, string> Rows = new();
        private readonly List<(string Id, Regex Pattern)> patterns = new();
        // Files' paths the screens show.
        private readonly HashSet<string> paths = new();

        public void Run()
        {
            using (var fx = new GameFixture(packaged: true))
            using (var kit = new UiTestKit())
            {
                readTable();
                mainScene(fx, kit);
            }
            damagedFile();
            settingsReset();
            noArt();
        }

        private void readTable()
        {
            Settings.Set(SystemLanguage.LANGUAGE_SETTING, language);
            TranslateManager t;
            using (FrameHost.RequireCurrent().BeginBatch())
                t = new SceneObject("TableReader").AddComponent<TranslateManager>();
            foreach (TranslateValue row in t.Table)
            {
                var text = t.GetText(row.Id.AsString);
                Rows[row.Id.AsString] = text;
                if (text.Contains("{0}", StringComparison.Ordinal))
                    patterns.Add((row.Id.AsString, new Regex(Regex.Replace(Regex.Escape(text), @"\\\{\d\}", @"[^\n]+"), RegexOptions.CultureInvariant)));
            }
            t.SceneObject.Destroy();
        }

        // The lists, the stage and every popup over them in one scene, as the scene "Game" holds them.
        private void mainScene(GameFixture fx, UiTestKit kit)
        {
            var h = kit.H;
            var orders = GameService.Instance.StaticArtOrderTable.OrderBy(r => r.Order.AsInt).ToList();
            // Three levels cleared: the next floor is still shut.
            foreach (var row in orders.Take(3)) StaticArtService.GetOrCrateStaticArtEntity(row.ArtId.AsString).Grade.AsInt = 2;
            StaticArtService.SaveStaticArtEntity();
            StaticArtService.UpdateClearedLevelCount();
            Preferences.SetInt(GameManager.OPEN_TUTORIAL_POPUP_PREFERENCE, 1);
            // The consent popup lists the terms pages that are set.
            Settings.Set(GdprPopup.PRIVACY_POLICY_SETTING, "https://example.com/privacy");
            SaveFailureNotice.Build();
            var pieces = new ListScenePieces();
            var review = ReviewPopupBuilder.Build(pieces.PopupCanvas);
            review.SceneObject.SetActive(false);
            pieces.ArtList.reviewPopup = review;
            pieces.Initialize();
            var stage = NumberGameBuilder.Build(pieces.Space);
            UIFlow.Instance.SetBase(pieces.ArtList, OpenMode.Change);
            h.Step(3);
            check("art list");
            var table = pieces.ArtList.stageTable!;
            float unit = table.GetDefaultRowHeight();
            for (float d = 0; d <= table.scrollableDistance; d += unit)
            {
                table.scrollDistance = d;
                h.Step(2);
                check("art list scrolled to " + d.ToString("0", CultureInfo.InvariantCulture));
            }
            table.scrollDistance = 0;
            h.Step(2);

            h.TapKey(Key.Escape);
            h.Step(2);
            check("exit popup");
            pieces.ExitPopup.Close();
            h.Step(2);

            // The review prompt's three steps: the question, the feedback ask, the store ask.
            review.Setup(0, "1", "com.example.facetra", false);
            review.Open();
            h.Step(2);
            check("review question");
            review.OnClickedLeftButton();
            h.Step(2);
            check("review feedback");
            review.Close();
            review.Open();
            review.OnclickedRightButton();
            h.Step(2);
            check("review request");
            review.Close();
            h.Step(2);

            StaticArtListController.ShowFailedAd(pieces.CommonPopup);
            h.Step(2);
            check("failed advertisement");
            pieces.CommonPopup.Close();
            Engine.SaveFailures.Report(FrameHost.RequireCurrent(), fx.TableFile(GameService.STATIC_ART_ENTITY_TABLE), new IOException("disk"));
            h.Step(2);
            check("save failure");
            var notice = FrameHost.RequireCurrent().FindFirst<SaveFailureNotice>()!;
            Assert.Equal(Rows["fail_save"], notice.popup!.mainMessageText!.Value);
            // Said once a run: the notice's other messages, each as a failure of its own file would open it.
            foreach (var what in new[] { "save_what_stars", "save_what_settings", "save_what_data" })
            {
                notice.popup.Close();
                notice.Show(Rows[what] + ": " + Rows["save_why_denied"], what);
                h.Step(2);
                check("save failure of " + what);
                Assert.Equal(Rows[SaveFailureNotice.HeadId(what)], notice.popup.mainMessageText!.Value);
            }
            notice.popup.Close();
            h.Step(2);

            pieces.DioramaList.Open();
            h.Step(3);
            check("diorama list");
            pieces.DioramaList.table?.GetRow(0)?.Cells[0].OnClicked(StaticDioramaListController.SELECT);
            h.StepSeconds(1.5f);
            check("a diorama's arts");
            pieces.DioramaList.CloseDiorama();
            h.StepSeconds(1.5f);

            GameManager.Open(new NumberPlayEntity(StaticArtService.LoadFacetraValueOnResource(orders[3].ArtId.AsString)), null, false);
            h.StepSeconds(2.5f);
            stage.difficultySelector!.Open(4);
            stage.repairButton!.SceneObject.SetActive(true);
            h.Step(2);
            check("stage with the difficulty panel and the repair button");
            stage.difficultySelector.Close();
            stage.repairButton.SceneObject.SetActive(false);
            h.StepSeconds(1f);

            stage.OpenSetting();
            h.Step(3);
            check("settings");
            var consent = stage.settingPopup!.privacyPopup!;
            consent.OpenChoice();
            for (int mode = 0; mode < 4; mode++)
            {
                consent.ModeTo(mode);
                h.Step(2);
                check("consent layer " + mode);
            }
            consent.SceneObject.SetActive(false);
            stage.settingPopup.OpenTutorial();
            h.Step(2);
            var tips = stage.tutorialPopup!;
            for (int page = 0; Rows.ContainsKey("tipTitle" + page); page++)
            {
                tips.Open(page);
                h.Step(3);
                check("tips page " + page);
            }
        }

        // A saved table that does not read: the start-up's screen names it and offers the way on.
        private void damagedFile()
        {
            using var fx = new GameFixture(load: false, packaged: true);
            File.WriteAllText(fx.TableFile(GameService.GOODS_TABLE), "{\"Property\":{},\"data\":[{\"key\":\"StarPoint\",\"va");
            Settings.Set(SystemLanguage.LANGUAGE_SETTING, language);
            using var h = new HeadlessHost();
            SplashController? splash = null;
            h.Host.Scenes.Register(SplashController.NEXT_SCENE, () => { });
            h.Host.Scenes.Register(SplashScene.Name, () => splash = SplashScene.BuildSplash());
            h.Host.Scenes.LoadNow(SplashScene.Name);
            // The loads take the machine's time as well as the game's.
            Assert.True(RealTime.StepUntil(h, () => splash?.StartUp?.IsCompleted == true), "the start-up did not end");
            Assert.True(splash!.goOnButton!.ActiveSelf, "the damaged file was not offered aside");
            h.Step(2);
            check("damaged file");
        }

        // A system table that does not read: kept aside, the start goes on, and the notice that the
        // settings were reset names where the old file is.
        private void settingsReset()
        {
            using var fx = new GameFixture(load: false, packaged: true);
            File.WriteAllText(fx.TableFile(ZelDB.Core.TableService.TABLENAME), new string('x', 64));
            // A new start reads it.
            fx.NextRun(load: false);
            Settings.Set(SystemLanguage.LANGUAGE_SETTING, language);
            using var h = new HeadlessHost();
            SplashController? splash = null;
            h.Host.Scenes.Register(SplashController.NEXT_SCENE, () => { });
            h.Host.Scenes.Register(SplashScene.Name, () => splash = SplashScene.BuildSplash());
            h.Host.Scenes.LoadNow(SplashScene.Name);
            Assert.True(RealTime.StepUntil(h, () => splash?.IsTellingSettingsReset == true), "the reset settings were not said: " + splash?.errorText?.Value);
            h.Step(2);
            // The old file's whole path is shown as it stands, like an address.
            paths.Add(SplashController.SettingsKeptAside!);
            check("settings reset");
        }

        // The bare board over an order table without an art.
        private void noArt()
        {
            using var fx = new GameFixture(load: false);
            fx.WriteOrderTable();
            Settings.Set(SystemLanguage.LANGUAGE_SETTING, language);
            using var h = new HeadlessHost();
            Assert.Null(BoardScene.BuildOpened());
            h.Step(2);
            check("board without an art");
        }

        private void check(string screen)
        {
            var host = FrameHost.RequireCurrent();
            foreach (var t in host.FindAll<Text>())
            {
                if (!t.Enabled || !t.SceneObject.ActiveInHierarchy || string.IsNullOrEmpty(t.Value) || t.Color.A * t.Tint.A * groupAlpha(t.SceneObject) <= 0.01f) continue;
                judge(screen, t.SceneObject.Name, t.Value, t);
                fits(screen, t);
            }
            foreach (var r in host.FindAll<TextRenderer>())
                if (r.Enabled && r.SceneObject.ActiveInHierarchy && !string.IsNullOrEmpty(r.Text)) judge(screen, r.SceneObject.Name, r.Text, r);
        }

        // Every word is a row's text: take the rows out, longest first, and no letter may stay.
        private void judge(string screen, string name, string text, object label)
        {
            if (literal.IsMatch(text) || paths.Contains(text) || text.StartsWith("Failed to load table data\nPlease reboot", StringComparison.Ordinal)) return;
            var rest = text;
            foreach (var (id, pattern) in patterns)
                if (pattern.IsMatch(rest))
                {
                    rest = pattern.Replace(rest, " ");
                    Shown.Add(id);
                }
            foreach (var (id, row) in Rows.Where(r => r.Value.Length > 0).OrderByDescending(r => r.Value.Length))
                if (rest.Contains(row, StringComparison.Ordinal))
                {
                    // Rows of the same text are all shown by it; the row test counts the labels.
                    rest = rest.Replace(row, " ", StringComparison.Ordinal);
                    foreach (var twin in Rows.Where(r => r.Value == row)) Shown.Add(twin.Key);
                    if (!ShownBy.TryGetValue(row, out var labels)) ShownBy[row] = labels = new HashSet<object>(ReferenceEqualityComparer.Instance);
                    labels.Add(label);
                }
            if (rest.Any(char.IsLetter)) Problems.Add($"{language}, {screen}: {name} shows \"{text}\", not the table's");
        }

        // A label's lines stay inside its rect: none wider, and no more of them than its height holds.
        private void fits(string screen, Text t)
        {
            var rect = t.RectTransform.Rect;
            if (rect.Width <= 0 || !t.Value.Any(char.IsLetter)) return;
            var lines = t.Lines;
            foreach (var line in lines)
                if (line.Width > rect.Width + 1f)
                    Problems.Add($"{language}, {screen}: {t.SceneObject.Name} \"{line.Text}\" is {line.Width:0} wide in a rect of {rect.Width:0}");
            float height = (lines.Count - 1) * t.DrawnFontSize * t.LineSpacing + t.DrawnFontSize;
            if (rect.Height > 0 && height > rect.Height + 1f)
                Problems.Add($"{language}, {screen}: {t.SceneObject.Name} \"{t.Value}\" is {height:0} tall in a rect of {rect.Height:0}");
        }

        private static float groupAlpha(SceneObject o)
        {
            float alpha = 1f;
            for (var p = o; p != null; p = p.Parent)
                if (p.GetComponent<CanvasGroup>() is { Enabled: true } g) alpha *= g.Alpha;
            return alpha;
        }
    }
}
