using System.Numerics;
using System.Text.Json;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Tests.Game;
using ZelUtil.Analytics;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The stage screen built as the game scene holds it, in a headless host over the fixture's
/// arts, entered through <see cref="GameManager.Open"/>; strokes and taps aim at art points
/// through the board and the camera.
/// </summary>
internal sealed class StageRig : IDisposable
{
    /// <param name="completedBefore">Cleared levels the player has before this stage.</param>
    /// <param name="adUnits">Give the placements their ads, which <see cref="Ads"/> plays to their end.</param>
    public StageRig(int completedBefore = 0, bool adUnits = false)
    {
        Fx = new GameFixture(adUnits: adUnits);
        // The game's own texts, as the stage shows them.
        Fx.WriteResource(TranslateFile, File.ReadAllText(Path.Combine(DataPaths.ResourcesPath, TranslateFile)));
        H = new HeadlessHost();
        // Progress rows of arts that are not in the order table count as cleared levels.
        for (int i = 0; i < completedBefore; i++) StaticArtService.GetOrCrateStaticArtEntity("done" + i).Grade.AsInt = 3;
        if (completedBefore > 0) StaticArtService.SaveStaticArtEntity();
        StaticArtService.UpdateClearedLevelCount();
        // A player who has seen the tips once: the popup would cover the board.
        Preferences.SetInt(GameManager.OPEN_TUTORIAL_POPUP_PREFERENCE, 1);
        BoardScene.Camera();
        Stage = NumberGameBuilder.Build();
        H.Step();
        Ads = new RewardedAds(Fx, H);
    }

    public RewardedAds Ads { get; }

    private const string TranslateFile = "ZelDB/zdb_translate.json";

    public GameFixture Fx { get; }
    public HeadlessHost H { get; }
    public GameManager Stage { get; }
    public BoardController Board => Stage.board;
    public NumberPlayEntity Entity => Stage.NumberPlayEntity!;
    public DimmedManager Dim => DimmedManager.Instance!;

    /// <summary>Enters the art's stage with the full transition and waits until it takes touches.</summary>
    public void Open(string artId, IUIFlowObject? nextUI = null)
    {
        GameManager.Open(new NumberPlayEntity(StaticArtService.LoadFacetraValueOnResource(artId)), nextUI, false);
        Settle();
    }

    /// <summary>Steps until the transition, the focus moves and every dim hold are over.</summary>
    public void Settle()
    {
        H.StepSeconds(2.5f);
        Assert.True(H.StepUntil(() => !Dim.IsEnabled, 600), "the dim layer stays up");
        H.StepSeconds(0.5f);
    }

    public int At(int x, int y) => NumberPlayStageTests.At(Entity, x, y);

    public Vector2 ScreenOf(Vector2 art) => H.ToScreen(Board.Transform.TransformPoint(art));

    public void Stroke(int from, int to)
    {
        var points = Entity.FacetraEntity.PointList;
        H.Drag(ScreenOf(new Vector2(points[from].X, points[from].Y)), ScreenOf(new Vector2(points[to].X, points[to].Y)), 12);
    }

    public void Stroke((int x, int y) from, (int x, int y) to) => Stroke(At(from.x, from.y), At(to.x, to.y));

    public void Tap(Vector2 art) => H.Click(ScreenOf(art));

    /// <summary>Draws every answer line not drawn yet, stroke by stroke.</summary>
    public void DrawRemainingAnswers()
    {
        foreach (var line in new AnswerLineModel(Entity).List)
        {
            if (Entity.FacetraEntity.PointList[line.LowPointIndex].IsContainLinkedPoint(line.HighPointIndex)) continue;
            Stroke(line.LowPointIndex, line.HighPointIndex);
            H.Step();
        }
    }

    /// <summary>Clicks a UI button of the stage through the camera.</summary>
    public void Click(Component button) => H.Click(button.RectTransform!);

    public Engine.UI.PressButton NextButton => Stage.bottomUILayer.SceneObject.Find("NextButton")!.GetComponent<Engine.UI.PressButton>()!;

    /// <summary>The events of the engine's analytics log, as "name{key=value,...}".</summary>
    public List<(string Name, Dictionary<string, string> Data)> LoggedEvents()
    {
        var path = Path.Combine(Fx.Folder, LocalEngineAnalyticsService.FILE_NAME);
        var list = new List<(string, Dictionary<string, string>)>();
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var data = new Dictionary<string, string>();
            if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
                foreach (var p in d.EnumerateObject()) data[p.Name] = p.Value.ToString();
            list.Add((root.GetProperty("event").GetString()!, data));
        }
        return list;
    }

    public string PopupMessage => Stage.commonPopup.mainMessageText!.Value;

    public void Dispose()
    {
        H.Dispose();
        Fx.Dispose();
    }
}
