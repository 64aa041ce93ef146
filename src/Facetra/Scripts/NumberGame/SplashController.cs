using System.Globalization;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelDB.Core;
using ZelDB.Storage;
using ZelUtil.SDKUtil;
using ZelUtil.Splash;
using ZelUtil.Translate;
using ZelUtil.Tween;
using ZelUtil.UI;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace Facetra.NumberGame;

/// <summary>
/// The start of the first scene: loads the game's tables, lets an opening art draw itself on the
/// number board while the consent region and the app services come up, offers returning players a
/// tap to skip, then finishes the game's set-up, asks for consent where the region needs it and
/// fades into the scene "Game". Saved tables that do not read offer a way on: their files are
/// kept aside and the tables start fresh.
/// </summary>
public class SplashController : SplashBaseAsync
{
    /// <summary>The scene the splash hands over to.</summary>
    public const string NEXT_SCENE = "Game";
    /// <summary>Setting: where players write when the tables do not load.</summary>
    public const string SUPPORT_CONTACT_SETTING = "support.contact";
    public const string TOUCH_TO_START = "TOUCH TO START";
    /// <summary>The row of the way-on button's label, under the error of damaged saved tables.</summary>
    public const string GO_ON_ID = "splash_go_on";
    /// <summary>The row of the line naming a damaged file ({0}) and the name it is kept under ({1}).</summary>
    public const string DAMAGED_ID = "splash_damaged";
    /// <summary>The time limit of the app services' start-up, in seconds.</summary>
    public const float SERVICES_TIMEOUT = 3f;

    public SceneObject? errorPopup;
    public Text? errorText;
    /// <summary>Under the error: which saved file is damaged and where going on keeps it.</summary>
    public Text? damagedText;
    /// <summary>Shown only when every table that failed is damaged: sets the files aside and goes on.</summary>
    public SceneObject? goOnButton;
    public BoardController board = null!;
    public Text? loadingText;
    public SpaceController? space;
    public GdprPopup? gdprPopup;
    /// <summary>Tells the player once that a system table that did not read was kept aside and the settings start anew.</summary>
    public CommonPopup? settingsResetPopup;
    /// <summary>The translation id of that notice; where the old file is kept stands under it.</summary>
    public const string SETTINGS_RESET_TEXT_ID = "settings_reset";
    /// <summary>The translations, off until the game's tables are up: they load through the table service.</summary>
    public SceneObject? translations;

    private bool canSkip;
    private bool isMoveToGame;
    // The damaged tables offered to be set aside, each with the path its file is to be kept at.
    private Dictionary<string, string>? asides;

    /// <summary>Whether a tap would skip the opening art now.</summary>
    public bool CanSkip => canSkip;

    /// <summary>Whether the hand-over has begun.</summary>
    public bool IsMoveToGame => isMoveToGame;

    /// <summary>The opening art's play state, none until the game's tables have loaded.</summary>
    public NumberPlayEntity? OpeningArt { get; private set; }

    /// <summary>The way on after damaged tables, once begun; it never faults (its error is logged).</summary>
    public Task? GoingOn { get; private set; }

    /// <summary>Where each damaged table's file is kept once the player goes on; none unless offered.</summary>
    public IReadOnlyDictionary<string, string>? Asides => asides;

    /// <summary>Bound to the way-on button: the damaged files are set aside, their tables start fresh and the start goes on.</summary>
    public void GoOnWithFreshTables()
    {
        if (asides == null || GoingOn is { IsCompleted: false } || isMoveToGame) return;
        GoingOn = goOn(asides);
    }

    /// <summary>Bound to the control that covers the screen: only after "TOUCH TO START", and once.</summary>
    public void Skip()
    {
        if (!canSkip || isMoveToGame) return;
        ZelTween.CancelAll();
        gdprCheck();
    }

    // The start-up's events wait until the consent popup reads the saved answer or asks for it.
    protected override void Start()
    {
        if (gdprPopup != null) ZelUtil.Analytics.Analytics.Instance.WaitForConsent();
        base.Start();
    }

    protected override Task OnFailedToLoadAsync(Result result)
    {
        Log.Error("OnFailedToLoadAsync " + result.Message);
        setText(errorText, "Failed to load table data\nPlease reboot");
        return Task.FromException(new StartUpStopped("OnFailedToLoadAsyncException", "the system table did not load: " + result.Message));
    }

    protected override async Task OnLoadedTableServiceAsync()
    {
        space?.PlayEnableAuroaTween();
        setText(loadingText, "LOADING.");
        var result = await GameService.Instance.LoadTablesAsync();
        setText(loadingText, "LOADING..");

        if (result.IsSuccess)
        {
            // Ready before the show, so the hand-over only binds the answers and opens.
            translations?.SetActive(true);
            gdprPopup?.Prepare();
            playOpeningArt();
        }

        await GdprPopup.LoadGDPRAreaAsync();
        setText(loadingText, "LOADING...");
        await FirebaseUtil.InitFirebaseAsync(GameService.Constant, SERVICES_TIMEOUT);
        setText(loadingText, "LOADING....");

        var userId = TableService.UserId;
        try
        {
            Sdks.CrashReporter.SetLogBufferSize(20);
            Sdks.CrashReporter.SetUserMetadata("UserId", userId);
        }
        catch (Exception)
        {
            Log.Warning("CrashReportHandler error");
        }
        Log.Info("user id = " + userId);

        if (!result.IsSuccess)
        {
            showFailure(result);
            throw new StartUpStopped("OnLoadedTableServiceAsyncException", stopped(result));
        }

        // The opening art may have ended (or been skipped) while the services came up.
        if (TableService.SessionCount > 1 && !isMoveToGame)
        {
            setText(loadingText, TOUCH_TO_START);
            canSkip = true;
        }
    }

    // What stopped the start-up and what the screen does with it, in one line.
    private string stopped(Result result)
    {
        var line = "the tables did not load (" + result.Message + ")";
        if (asides == null || asides.Count == 0) return line;
        return line + "; the screen offers to go on with " + string.Join(", ", asides.Select(a => FileStorageUtil.GetFileName(a.Key) + " kept as " + Path.GetFileName(a.Value)));
    }

    private void showFailure(Result result)
    {
        var userId = TableService.UserId;
        setText(errorText, "Failed to load table data\nPlease reboot\n" + userId + " \nContact : " + Settings.GetString(SUPPORT_CONTACT_SETTING, ""));
        Log.Error("OnLoadedTableServiceAsync error " + userId + "/" + result.Message);
        // A restart does not mend a damaged file: the player may set it aside and go on.
        var damaged = GameService.Instance.DamagedTables;
        if (damaged.Count == 0)
        {
            asides = null;
            setText(damagedText, "");
            goOnButton?.SetActive(false);
            return;
        }
        asides = damaged.ToDictionary(t => t, FileStorage.AsidePath);
        // The system table is up, so the translations can load: the way on is said in the player's language.
        translations?.SetActive(true);
        var line = TranslateManager.Instance.GetText(DAMAGED_ID);
        var lines = asides.Select(a => string.Format(CultureInfo.InvariantCulture, line, FileStorageUtil.GetFileName(a.Key), Path.GetFileName(a.Value)));
        setText(damagedText, string.Join("\n", lines));
        foreach (var (table, aside) in asides) Log.Warning("[Splash] " + table + " is damaged; going on keeps its file as " + aside);
        goOnButton?.SetActive(true);
    }

    private async Task goOn(Dictionary<string, string> kept)
    {
        try
        {
            goOnButton?.SetActive(false);
            var result = await GameService.Instance.SetAsideAndLoadTablesAsync(kept);
            if (IsDestroyed) return;
            if (!result.IsSuccess)
            {
                showFailure(result);
                return;
            }
            asides = null;
            setText(errorText, "");
            setText(damagedText, "");
            translations?.SetActive(true);
            gdprPopup?.Prepare();
            gdprCheck();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Splash] going on with fresh tables stopped");
        }
    }

    private void playOpeningArt()
    {
        var entity = new NumberPlayEntity(StaticArtService.GetOpeningArt());
        entity.numberPointFormat = new NumberPointFormatValue(30f, 40f, 1f, 0.1f);
        OpeningArt = entity;
        board.Bind(entity);
        board.EnableOverturn(false);
        board.ReadyAnswerLineViews();
        board.PlayAutoCompleteTween().SubscribeComplete(gdprCheck);
    }

    private void gdprCheck()
    {
        if (isMoveToGame || IsDestroyed) return;
        canSkip = false;
        isMoveToGame = true;
        gdprPopup?.Setup();
        GameService.Instance.Setup();
        if (!tellSettingsReset()) askConsent();
    }

    /// <summary>Where this run kept the system table's file that did not read; null when it read.</summary>
    public static string? SettingsKeptAside =>
        FileStorage.GetInstance().KeptAside.TryGetValue(TableService.TABLENAME, out var kept) ? kept : null;

    /// <summary>Whether the notice that the settings were reset is open now.</summary>
    public bool IsTellingSettingsReset => settingsResetPopup is { IsDestroyed: false } p && p.SceneObject.ActiveSelf;

    // The settings (the consent answer among them) start anew: said once, in words, before the question comes again.
    private bool tellSettingsReset()
    {
        if (settingsResetTold || settingsResetPopup == null || SettingsKeptAside is not { } kept) return false;
        settingsResetTold = true;
        var translate = ZelUtil.Translate.TranslateManager.Instance;
        var text = translate.GetText(SETTINGS_RESET_TEXT_ID);
        Log.Warning("[Splash] the settings were reset; the old file is kept as " + kept);
        void closed()
        {
            settingsResetPopup.Close();
            askConsent();
        }
        settingsResetPopup.Confirm(text, translate.GetText("confirm"), closed);
        // The whole path, in the smaller lines under the message: a file name of that length fits there.
        settingsResetPopup.SetSubMessage(kept);
        settingsResetPopup.Open();
        return true;
    }

    private bool settingsResetTold;

    private void askConsent()
    {
        if (IsDestroyed) return;
        if (gdprPopup != null && gdprPopup.ShouldOpen(true))
        {
            gdprPopup.SubscribeOnClose(moveToGame);
            gdprPopup.Open();
        }
        else moveToGame();
    }

    private void moveToGame()
    {
        var dim = DimmedManager.Instance;
        if (dim == null)
        {
            Flow.Instance.LoadScene(NEXT_SCENE);
            return;
        }
        dim.Enable();
        dim.PlayAlphaTween(Color.Black, 0f, 1f, 1f).SubscribeComplete(() => Flow.Instance.LoadScene(NEXT_SCENE));
    }

    // The awaited steps resume after the scene may have been left: its texts are gone then.
    private static void setText(Text? text, string value)
    {
        if (text != null && !text.IsDestroyed) text.Value = value;
    }
}
