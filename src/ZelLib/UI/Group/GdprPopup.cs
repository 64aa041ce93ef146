using Engine;
using ZelDB;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;
using ZelUtil.Ads;
using ZelUtil.ClassInitializer;
using ZelUtil.PublishingUtil;
using ZelUtil.Translate;
using ZelUtil.UIFlow;
using Events = ZelUtil.Analytics.Analytics;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace ZelUtil.UI;

/// <summary>
/// Asks for consent to analytics and to personalised ads and keeps both answers as saved
/// properties of the system table ("iaan", "iaad": 0 never answered, 1 yes, 2 no; only a yes
/// gives consent: until the answer ads are not personalised and analytics events wait). The
/// switches are only the answer shown: it is given when the player confirms (Save, Accept all).
/// Every value, saved or changed, reaches the analytics and ads facades.
/// A region lookup, once a run, tells whether the request comes from where consent must be asked.
/// </summary>
public class GdprPopup : Component, IClassInitializerObject, IUIFlowObject
{
    public const int GDPR_STATE_NONE = 0;
    public const int GDPR_STATE_YES = 1;
    public const int GDPR_STATE_NO = 2;

    /// <summary>Setting: the ad network's consent-configuration address (https).</summary>
    public const string QUERY_URL_SETTING = "consent.regionQueryUrl";
    /// <summary>Setting: the makers' privacy-policy page.</summary>
    public const string PRIVACY_POLICY_SETTING = "consent.privacyPolicyUrl";

    public enum Mode { Start = 0, How = 1, Option = 2, Warning = 3 }

    private const string ANALYTICS_KEY = "iaan";
    private const string ADS_KEY = "iaad";
    private const string REGION_KEY = "is_request_in_eea_or_unknown\":";

    // The region lookup of the run (the program's; each test its own).
    private static readonly RunState<Lookup> lookup = new(static () => new Lookup());

    private sealed class Lookup
    {
        public bool IsArea;
        public bool Begun;
    }
    private static readonly object locker = new();

    private static readonly RunValue<Func<IReadOnlyList<string>>> adsTerms = new(facadeTerms);
    private static readonly RunValue<Action<bool>> adsSetUserConsent = new(facadeConsent);

    /// <summary>The ads facade's side: its platforms' terms pages, and the consent it passes on (tests replace them on their hosts).</summary>
    public static Func<IReadOnlyList<string>> AdsTerms
    {
        get => adsTerms.Value;
        set => adsTerms.Value = value;
    }

    public static Action<bool> AdsSetUserConsent
    {
        get => adsSetUserConsent.Value;
        set => adsSetUserConsent.Value = value;
    }

    public SceneObject? startLayer, howLayer, optionLayer, warningLayer;
    public ZelUtil.TableView.TableView? tableView;
    public CheckButtonWithChangeActive? analyticsSettingButton, adsSettingButton;
    /// <summary>The heading over the terms list.</summary>
    public SceneObject? termsLabel;
    /// <summary>The popup's texts and their translation ids, filled when it opens.</summary>
    public List<TextTranslateInfo> texts = new();

    [NonCopied] private readonly EnumVariable<Mode> mode = new(Mode.Start);
    private IVariable? isAgreedAnaltics;
    private IVariable? isAgreedAds;
    private bool isOpend;
    private bool isSetup;
    private bool isPrepared;
    private Action? closeCallback;
    private readonly List<RecordContainer> rows = new();
    private Func<string, string>? translator;

    public static string EU_QUERY_URL => Settings.GetString(QUERY_URL_SETTING, "");

    /// <summary>Whether the lookup placed the request where consent must be asked (or could not tell).</summary>
    public static bool IsGDPRArea { get { lock (locker) return lookup.Value.IsArea; } }

    public Mode CurrentMode => mode.AsEnum;
    public SceneObject gameObject => SceneObject;

    // ---- region lookup ----

    /// <summary>
    /// The lookup as a task: once a run, only with the table service loaded and while the
    /// analytics question was never answered. Until a reply says otherwise the region is unknown,
    /// and unknown counts as the region: a lookup not made, failed or unanswered asks for consent.
    /// </summary>
    public static async Task LoadGDPRAreaAsync()
    {
        if (lookup.Value.Begun) return;
        lookup.Value.Begun = true;
        if (!TableService.IsLoaded)
        {
            Log.Error("Not load tableservice");
            return;
        }
        if (state(ANALYTICS_KEY) != GDPR_STATE_NONE) return;
        setArea(true);
        if (!request(out var web)) return;
        await web!.Send();
        answered(web);
    }

    /// <summary>The lookup that starts its request and returns; it also runs before the table service is loaded.</summary>
    public static void LoadGdprArea()
    {
        if (lookup.Value.Begun) return;
        lookup.Value.Begun = true;
        if (TableService.IsLoaded)
        {
            if (state(ANALYTICS_KEY) != GDPR_STATE_NONE) return;
        }
        else Log.Error("Not load tableservice");
        setArea(true);
        if (!request(out var web)) return;
        _ = web!.Send().ContinueWith(_ => answered(web), TaskScheduler.Default);
    }

    /// <summary>
    /// False only when the region key is followed by false; a reply without the key, or ending
    /// with it, counts as the region. No reply at all is not the region.
    /// </summary>
    public static bool ParseIsGDPRArea(string? response)
    {
        if (response == null) return false;
        int at = response.IndexOf(REGION_KEY, StringComparison.Ordinal);
        if (at < 0) return true;
        var rest = response.Substring(at + REGION_KEY.Length);
        if (rest.Length == 0) return true;
        return !rest.TrimStart().StartsWith("false", StringComparison.Ordinal);
    }

    // ---- set-up and opening ----

    /// <summary>
    /// Builds ahead, once, what depends neither on the region nor on the saved answers: the terms
    /// list and the table view's source. <see cref="Setup"/> then only binds the answers; the list
    /// is filled again when the popup opens.
    /// </summary>
    public void Prepare()
    {
        if (isPrepared || isSetup) return;
        isPrepared = true;
        fillTerms();
        tableView?.SetDBSource(rows, "", "", null);
    }

    /// <summary>Once: the lookup, the two saved answers bound to the toggles and the facades, the terms list (unless prepared).</summary>
    public void Setup()
    {
        if (isSetup) return;
        isSetup = true;
        LoadGdprArea();
        isAgreedAnaltics = TableService.GetProperty(ANALYTICS_KEY, new IntVariable(GDPR_STATE_NONE))!;
        isAgreedAds = TableService.GetProperty(ADS_KEY, new IntVariable(GDPR_STATE_NONE))!;
        // A switch is on only for a yes given: nobody counts as consenting by default.
        showAnswers();
        if (!isPrepared) fillTerms();
        // Until the answer, ads are non-personalised and analytics events wait.
        subscribe(isAgreedAds, v => AdsSetUserConsent(v.AsInt == GDPR_STATE_YES));
        subscribe(isAgreedAnaltics, v =>
        {
            if (v.AsInt == GDPR_STATE_NONE) Events.Instance.WaitForConsent();
            else Events.Instance.SetUserConsent(v.AsInt == GDPR_STATE_YES);
        });
        if (!isPrepared) tableView?.SetDBSource(rows, "", "", null);
    }

    /// <summary>
    /// For a run whose first scene is not the start-up's (started by name): the saved answers reach
    /// the facades as the popup's set-up gives them, without asking. Without a yes saved, what
    /// analytics keeps waits and ads are not personalised; a no drops it.
    /// </summary>
    public static void ApplySavedAnswers()
    {
        int analytics = savedAnswer(ANALYTICS_KEY), ads = savedAnswer(ADS_KEY);
        AdsSetUserConsent(ads == GDPR_STATE_YES);
        if (analytics == GDPR_STATE_NONE) Events.Instance.WaitForConsent();
        else Events.Instance.SetUserConsent(analytics == GDPR_STATE_YES);
    }

    // An answer never given, or one that is no number, is no answer.
    private static int savedAnswer(string key)
    {
        try { return TableService.GetProperty(key, null)?.AsInt ?? GDPR_STATE_NONE; }
        catch (Exception e) when (e is FormatException or OverflowException or NotImplementedException or InvalidOperationException)
        {
            return GDPR_STATE_NONE;
        }
    }

    /// <summary>Never once opened; otherwise when a question is unanswered and, if asked, the region requires it.</summary>
    public bool ShouldOpen(bool shouldCheckCountry)
    {
        if (isOpend) return false;
        bool unanswered = answer(ref isAgreedAnaltics, ANALYTICS_KEY) == GDPR_STATE_NONE || answer(ref isAgreedAds, ADS_KEY) == GDPR_STATE_NONE;
        return unanswered && (!shouldCheckCountry || IsGDPRArea);
    }

    public void Open()
    {
        isOpend = true;
        // The game adds its ad network after this popup is set up: list the pages known now.
        if (isSetup)
        {
            fillTerms();
            showAnswers();
        }
        translate();
        SceneObject.SetActive(true);
        mode.AsEnum = Mode.Start;
        Events.Event("GdprPopupOpen", new Dictionary<string, object> { ["sessionCount"] = TableService.SessionCount }, 1);
    }

    /// <summary>Runs after every close, in the order added; stays registered.</summary>
    public void SubscribeOnClose(Action callback) => closeCallback += callback;

    public void SetTranslator(Func<string, string> _translator) => translator = _translator;

    // ---- controls ----

    public void AgreeAll()
    {
        answer(ref isAgreedAds, ADS_KEY);
        answer(ref isAgreedAnaltics, ANALYTICS_KEY);
        isAgreedAds!.AsInt = GDPR_STATE_YES;
        isAgreedAnaltics!.AsInt = GDPR_STATE_YES;
        TableService.Save();
        close();
    }

    public void CheckSetting()
    {
        bool adsOn = adsSettingButton?.IsSelect.AsBool ?? true;
        bool analyticsOn = analyticsSettingButton?.IsSelect.AsBool ?? true;
        if (adsOn && analyticsOn) ApplySetting();
        else mode.AsEnum = Mode.Warning;
    }

    /// <summary>
    /// The confirmed choice: each question takes what its switch shows (off unless turned on).
    /// Toggling a switch gave no answer before this.
    /// </summary>
    public void ApplySetting()
    {
        answer(ref isAgreedAds, ADS_KEY);
        answer(ref isAgreedAnaltics, ANALYTICS_KEY);
        confirm(isAgreedAds!, adsSettingButton);
        confirm(isAgreedAnaltics!, analyticsSettingButton);
        TableService.Save();
        close();
    }

    /// <summary>
    /// Offers the choice again, from the settings: the option layer with the saved answers on its
    /// switches. Its answer is saved and reaches the facades as at the first start.
    /// </summary>
    public void OpenChoice()
    {
        Setup();
        fillTerms();
        translate();
        showAnswers();
        SceneObject.SetActive(true);
        OpenOption();
    }

    public void OpenHow() => mode.AsEnum = Mode.How;

    public void OpenOption()
    {
        mode.AsEnum = Mode.Option;
        tableView?.ReloadData();
    }

    public void OpenWarning() => mode.AsEnum = Mode.Warning;

    public void ModeTo(int type) => mode.AsEnum = (Mode)type;

    // ---- screen flow and class initializer ----

    public void Initialize()
    {
        SceneObject.SetActive(false);
        Flow.Instance.RegisterUI(this);
        Setup();
    }

    public void Deinitialize() => Flow.Instance.UnregisterUI(this);

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) => Open();

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    private static IReadOnlyList<string> facadeTerms() => AdsManager.Instance.GetTerms();

    private static void facadeConsent(bool isEnabled) => AdsManager.Instance.SetUserConsent(isEnabled);

    protected override void Awake()
    {
        mode.Subscribe(v => showLayer(v.AsEnum), true);
        tableView?.AddClickCellEvent("OpenTerms", record => AddressOpener.Open(record["url"].AsVariable?.AsString));
    }

    // ---- private ----

    // The switches show the answers given; what was toggled and not confirmed goes.
    private void showAnswers()
    {
        if (adsSettingButton != null) adsSettingButton.IsSelect.AsBool = isAgreedAds?.AsInt == GDPR_STATE_YES;
        if (analyticsSettingButton != null) analyticsSettingButton.IsSelect.AsBool = isAgreedAnaltics?.AsInt == GDPR_STATE_YES;
    }

    // Without its switch, an answer given stays and an unanswered question is a no.
    private static void confirm(IVariable answer, CheckButtonWithChangeActive? toggle)
    {
        if (toggle != null) answer.AsInt = toggle.IsSelect.AsBool ? GDPR_STATE_YES : GDPR_STATE_NO;
        else if (answer.AsInt == GDPR_STATE_NONE) answer.AsInt = GDPR_STATE_NO;
    }

    private void close()
    {
        // Opened through the screen flow it leaves the flow; opened directly it only hides.
        if (Flow.HasInstance && Flow.Instance.CurrentUI == this) Flow.Instance.Back(CloseMode.Disable);
        SceneObject.SetActive(false);
        Events.Event("GdprPopupClose", new Dictionary<string, object>
        {
            ["analytics"] = isAgreedAnaltics!.AsInt,
            ["ads"] = isAgreedAds!.AsInt,
            ["session"] = TableService.SessionCount,
        }, 1);
        closeCallback?.Invoke();
    }

    private void showLayer(Mode m)
    {
        startLayer?.SetActive(false);
        howLayer?.SetActive(false);
        optionLayer?.SetActive(false);
        warningLayer?.SetActive(false);
        var shown = m switch { Mode.Start => startLayer, Mode.How => howLayer, Mode.Option => optionLayer, _ => warningLayer };
        shown?.SetActive(true);
    }

    private void translate()
    {
        var t = translator ?? TranslateManager.Instance.GetText;
        foreach (var info in texts)
            if (info.Target != null) info.Target.Value = t(info.Id);
    }

    private void fillTerms()
    {
        rows.Clear();
        addRow(Settings.GetString(PRIVACY_POLICY_SETTING, ""));
        foreach (var url in Events.Instance.GetTerms()) addRow(url);
        foreach (var url in AdsTerms()) addRow(url);
        // Without a page to list, neither the list nor its heading shows.
        termsLabel?.SetActive(rows.Count > 0);
        tableView?.SceneObject.SetActive(rows.Count > 0);
    }

    // A service without a terms page has no row: a row is something to open.
    private void addRow(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        rows.Add(new RecordContainer(new Dictionary<string, IDataBase> { ["url"] = new StringVariable(url) }));
    }

    // The bound property, binding it first when the popup was not set up.
    private static int answer(ref IVariable? bound, string key)
    {
        bound ??= TableService.GetProperty(key, new IntVariable(GDPR_STATE_NONE))!;
        return bound.AsInt;
    }

    private static int state(string key) => TableService.GetProperty(key, new IntVariable(GDPR_STATE_NONE))!.AsInt;

    private static void subscribe(IVariable variable, Action<IVariableReadOnly> push)
    {
        if (variable is VariableBase v) v.Subscribe(push, true);
        else push((IVariableReadOnly)variable);
    }

    private static void setArea(bool area)
    {
        lock (locker) lookup.Value.IsArea = area;
    }

    // Only a reply that came through says where the request is; anything else leaves it unknown.
    private static void answered(WebRequest web)
    {
        if (web.Error.Length > 0) Log.Warning("[GdprPopup] region lookup failed, consent is asked: " + web.Error);
        else if (string.IsNullOrEmpty(web.Text)) Log.Warning("[GdprPopup] region lookup gave no answer, consent is asked");
        else setArea(ParseIsGDPRArea(web.Text));
    }

    // Consent is asked over https only (a loopback server excepted, for tests).
    private static bool request(out WebRequest? web)
    {
        web = null;
        var url = EU_QUERY_URL;
        // The desktop's usual case: no lookup configured.
        if (url.Length == 0)
        {
            Log.Info("[GdprPopup] no region lookup address: consent is asked");
            return false;
        }
        if (!HttpsPolicy.Allows(url))
        {
            Log.Warning("[GdprPopup] region lookup not made, not an https address: " + url);
            return false;
        }
        web = WebRequest.Get(url);
        return true;
    }
}
