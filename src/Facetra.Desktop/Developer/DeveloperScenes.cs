using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Scenes;
using ZelDB.Container;
using ZelDB.Variable;
using ZelUtil.CameraScaler;
using ZelUtil.TableView;
using ZelUtil.Translate;
using ZelUtil.UI;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Screens a developer (and the window tests) can start in with --scene, to look at parts of
/// the in-house UI on their own. Each is found where its builder is marked with
/// <see cref="DeveloperScreenAttribute"/>; here the common popup asking for a password, the
/// review and consent popups, and a long list scrolled into its middle.
/// </summary>
public static class DeveloperScenes
{
    public const string PopupInput = "dev-popup-input";
    public const string TableList = "dev-table-view";
    public const string ReviewAsk = "dev-review-popup";
    public const string ConsentAsk = "dev-consent-popup";
    public const string ConsentOptions = "dev-consent-options";

    private static readonly Lazy<IReadOnlyList<DeveloperScreen>> screens = new(DeveloperScreen.FindAll);

    /// <summary>Every developer screen, found once where its builder is marked.</summary>
    public static IReadOnlyList<DeveloperScreen> Screens => screens.Value;

    public static string Names => string.Join(", ", Screens.Select(s => s.Name));

    public static bool Has(string name) => Screens.Any(s => s.Name == name);

    public static void Register(SceneManager scenes)
    {
        foreach (var screen in Screens) scenes.Register(screen.Name, screen.Build);
    }

    /// <summary>
    /// The game's localisation over the packaged translation table, as a scene of the game has
    /// it: the screens show the texts the game would, in the player's language.
    /// </summary>
    internal static void Localisation() => new SceneObject("Translate").AddComponent<TranslateManager>();

    /// <summary>The camera fitted to the reference and a canvas with a screen's title bar.</summary>
    internal static SceneObject Screen(string title)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.09f, 0.1f, 0.14f);
        var scaler = new SceneObject("CameraScaler").AddComponent<CameraScaler>();
        scaler.referenceResolution = ScreenInfo.ReferenceSize;
        var canvas = UiBuilder.Canvas("Canvas").SceneObject;
        var bar = UiBuilder.Image(canvas, "TitleBar", new Color(0.15f, 0.17f, 0.24f));
        var rt = bar.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 170);
        var text = UiBuilder.Text(bar.SceneObject, "Title", title, 64, Color.White, TextAlign.Center, TextVerticalAlign.Middle);
        UiBuilder.Fill(text.RectTransform);
        return canvas;
    }

    [DeveloperScreen(PopupInput, "the common popup asking for a password (typed hidden)")]
    private static void buildPopupInput()
    {
        var canvas = Screen("Admin console");
        for (int i = 0; i < 6; i++)
        {
            var row = UiBuilder.Image(canvas, "Row" + i, new Color(0.2f, 0.22f, 0.3f), Sprite.Rounded(960, 150, 24));
            UiBuilder.TopLeft(row.RectTransform, 60, 240 + i * 190, 960, 150);
            var label = UiBuilder.Text(row.SceneObject, "Label", "Uploaded art " + (i + 1), 46, new Color(0.8f, 0.82f, 0.9f));
            UiBuilder.Inset(label.RectTransform, 48, 0, 48, 0);
        }
        var popupCanvas = UiBuilder.Canvas("PopupCanvas", DrawOrders.Popups).SceneObject;
        var popup = CommonPopupBuilder.Build(popupCanvas);
        popup.Input("Enter the admin password to send the changes to the server.", "Sign in", "correct-horse", "Password", popup.Close, popup.Close, true);
        popup.SetTitle("Admin");
        popup.SetSubMessage("The password is typed hidden.");
        popup.Open();
        DimmedLayerBuilder.Build();
    }

    // The review popup at its last step, the makers' figures dancing. Its saved properties live in
    // the system table, so the table service is loaded first (in the data folder of this run).
    [DeveloperScreen(ReviewAsk, "the review popup at its last step, the makers' two figures dancing")]
    private static void buildReviewAsk()
    {
        var canvas = Screen("Arts");
        GameTables.LoadNow(GameTablesStep.SystemTable);
        Localisation();
        var popupCanvas = UiBuilder.Canvas("PopupCanvas", DrawOrders.Popups).SceneObject;
        var popup = ReviewPopupBuilder.Build(popupCanvas);
        popup.SceneObject.AddComponent<SceneStarter>().Begin = () =>
        {
            popup.Setup(1, "", "com.example.facetra", false);
            popup.Open();
            popup.OnclickedRightButton();
        };
        _ = canvas;
    }

    [DeveloperScreen(ConsentAsk, "the consent popup's question")]
    private static void consentAskScreen() => buildConsent(false);

    [DeveloperScreen(ConsentOptions, "the consent popup's choices with the terms list")]
    private static void consentOptionsScreen() => buildConsent(true);

    // The consent popup at its question, or at its two choices with the terms list. Its answers
    // live in the system table, so the table service is loaded first (in this run's data folder).
    private static void buildConsent(bool options)
    {
        Screen("Facetra");
        GameTables.LoadNow(GameTablesStep.SystemTable);
        Settings.Set(GdprPopup.PRIVACY_POLICY_SETTING, "https://facetra.example.com/privacy_en.html");
        Settings.Set(ZelUtil.Analytics.FBAnalytics.TERMS_SETTING, "https://social.example.com/policy");
        Settings.Set(ZelUtil.Analytics.FirebaseAnalytics.TERMS_SETTING, "https://analytics.example.com/privacy");
        Settings.Set(ZelUtil.Analytics.EngineAnalytics.TERMS_SETTING, "https://engine.example.com/privacy-policy");
        Settings.Set(ZelUtil.Analytics.AdjustAnalytics.TERMS_SETTING, "https://attribution.example.com/terms");
        Localisation();
        var popupCanvas = UiBuilder.Canvas("PopupCanvas", DrawOrders.Popups).SceneObject;
        var popup = GdprPopupBuilder.Build(popupCanvas);
        popup.SceneObject.AddComponent<SceneStarter>().Begin = () =>
        {
            popup.Setup();
            popup.Open();
            if (!options) return;
            popup.OpenOption();
            // Both switches start off (nobody consents by default): one turned on shows both looks.
            popup.analyticsSettingButton!.IsSelect.AsBool = true;
            popup.adsSettingButton!.IsSelect.AsBool = false;
        };
    }

    [DeveloperScreen(TableList, "a list of a thousand tiles in rows of thirds, scrolled into its middle")]
    private static void buildTableList()
    {
        var canvas = Screen("Arts");
        var records = new List<ShowcaseRecord>();
        for (int i = 0; i < 1000; i++) records.Add(new ShowcaseRecord(i));
        var one = new Vector2Int(1, 1);
        var patterns = new[]
        {
            new CollectionRowData(new[] { one }, new[] { one }, new[] { one }),
            new CollectionRowData(new[] { new Vector2Int(2, 2) }, new[] { one, one }),
            new CollectionRowData(new[] { one }, new[] { new Vector2Int(2, 1) }),
            new CollectionRowData(new[] { new Vector2Int(3, 1) }),
        };
        var view = TableViewBuilder.Build(canvas, "ArtList", new Vector2(ScreenInfo.ReferenceWidth, 1750), v => TableViewBuilder.AddCollectionRowTemplate(v, ShowcaseCell.Dress));
        var vrt = view.RectTransform;
        vrt.AnchorMin = Vector2.Zero;
        vrt.AnchorMax = new Vector2(1, 0);
        vrt.Pivot = new Vector2(0.5f, 0);
        vrt.SizeDelta = new Vector2(0, 1750);
        var group = view.SceneObject.Find("Viewport/Content")!.GetComponent<VerticalLayoutGroup>()!;
        group.Padding = new Padding(0, 0, 0, 12);
        view.SceneObject.AddComponent<SceneStarter>().Begin = () =>
        {
            var arrangement = new List<CollectionRowData>();
            for (int cells = 0; cells < records.Count;)
            {
                var p = patterns[arrangement.Count % patterns.Length];
                arrangement.Add(p);
                cells += p.CellCount;
            }
            view.SetDBSource(records, () => arrangement.ToArray(), "", "", null);
            view.ReloadData();
            view.ScrollToRow(200, 0, true);
        };
    }

    /// <summary>A numbered record of the showcase list.</summary>
    private sealed class ShowcaseRecord : RecordContainer
    {
        public readonly IntVariable No = new(0);
        public readonly StringVariable Title = new("");

        public ShowcaseRecord() { AddManagedColumn("no", No); AddManagedColumn("title", Title); }

        public ShowcaseRecord(int no) : this()
        {
            No.AsIntWithoutNotify = no;
            Title.AsString = "No. " + (no + 1);
        }
    }

    /// <summary>A coloured tile with the record's number.</summary>
    private sealed class ShowcaseCell : Component, ZelUtil.TableView.ITableCellWithBinder
    {
        public Image? Tile;
        public Text? Label;

        public static void Dress(TableCell cell)
        {
            var o = cell.SceneObject;
            var pad = UiBuilder.Object("Pad", o);
            UiBuilder.Inset(pad.RectTransform!, 10, 10, 10, 10);
            var tile = UiBuilder.Image(pad, "Tile", Color.White, Sprite.Rounded(300, 300, 36));
            UiBuilder.Fill(tile.RectTransform);
            var label = UiBuilder.Text(tile.SceneObject, "Label", "", 50, Color.White, TextAlign.Center, TextVerticalAlign.Middle);
            label.Wrap = false;
            UiBuilder.Fill(label.RectTransform);
            var view = o.AddComponent<ShowcaseCell>();
            view.Tile = tile;
            view.Label = label;
        }

        public void Bind(IRecordContainer? data, string msg)
        {
            if (data is not ShowcaseRecord r) return;
            float hue = r.No.AsInt * 0.137f % 1f;
            if (Tile != null) Tile.Color = hsv(hue, 0.55f, 0.82f);
            if (Label != null) Label.Value = r.Title.AsString;
        }

        public void Unbind(IRecordContainer? data, string msg) { }

        private static Color hsv(float h, float s, float v)
        {
            float i = MathF.Floor(h * 6), f = h * 6 - i, p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
            return ((int)i % 6) switch
            {
                0 => new Color(v, t, p),
                1 => new Color(q, v, p),
                2 => new Color(p, v, t),
                3 => new Color(p, q, v),
                4 => new Color(t, p, v),
                _ => new Color(v, p, q),
            };
        }
    }
}
