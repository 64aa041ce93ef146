using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Scenes;
using Facetra.Scenes.Game.Shared;
using Facetra.Scenes.NumberGame;
using Facetra.Shared;
using Facetra.Shared.Data;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the number game's small widgets: the grade widget following stages with
/// more and more mistakes (and as a list cell shows a saved grade), and built-in arts drawn as
/// constellations in cells of the list's sizes, with the unlock icons.
/// </summary>
internal static class WidgetScenes
{
    public const string Grades = "dev-grade";
    public const string Constellations = "dev-constellation";

    /// <summary>The art the grade screen plays: 17 triangles, so a third star goes after 3 mistakes, the second after 8.</summary>
    public const string GradeArt = "fish";

    private static readonly Color cardColor = new(0.15f, 0.17f, 0.25f);
    private static readonly Color labelColor = new(0.8f, 0.82f, 0.9f);

    // One card per stage, each with its mistakes made before the widget binds, so the screen is
    // the same on every start; the last card shows saved grades as the art list's cells do.
    [DeveloperScreen(Grades, "the grade widget after 0, 2, 5 and 9 mistakes, and two list cells")]
    private static void buildGrades()
    {
        var canvas = DeveloperScenes.Screen("Grades");
        loadGameTables();
        int[] mistakes = { 0, 2, 5, 9 };
        for (int i = 0; i < mistakes.Length; i++)
        {
            var stage = new NumberPlayEntity(StaticArtService.LoadFacetraValueOnResource(GradeArt));
            stage.FacetraEntity.CreateMesh(VisibleType.EachState, new Vector2(1000, 1000));
            stage.EnableCompleteCheck();
            stage.EraseCount.AsInt = mistakes[i];
            var card = addCard(canvas, i, describe(mistakes[i], stage));
            var grade = GradeBuilder.Build(card, true, 110);
            UiBuilder.AnchorAt(grade.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 30), grade.RectTransform.SizeDelta);
            grade.Bind(stage);
        }
        var listCard = addCard(canvas, mistakes.Length, "In the list: a saved 2, a perfect 3");
        var saved = new[] { (2, false), (3, true) };
        for (int i = 0; i < saved.Length; i++)
        {
            var grade = GradeBuilder.Build(listCard, false, 70);
            UiBuilder.AnchorAt(grade.RectTransform, new Vector2(0.25f + 0.5f * i, 0), new Vector2(0, 75), grade.RectTransform.SizeDelta, new Vector2(0.5f, 0));
            grade.SetGrade(saved[i].Item1, saved[i].Item2);
        }
    }

    private static string describe(int mistakes, NumberPlayEntity stage)
    {
        int grade = stage.Grade.AsInt;
        string m = mistakes == 1 ? "1 mistake" : mistakes.ToString(CultureInfo.InvariantCulture) + " mistakes";
        string g = grade == 1 ? "1 star" : grade.ToString(CultureInfo.InvariantCulture) + " stars";
        return m + ": " + g + (stage.IsPerfact.AsBool ? ", perfect" : "") + (grade == 1 ? ", no bar" : "");
    }

    private static SceneObject addCard(SceneObject canvas, int row, string label)
    {
        var card = UiBuilder.Image(canvas, "Card" + row, cardColor, Sprite.Rounded(1000, 320, 36));
        UiBuilder.TopLeft(card.RectTransform, 40, 200 + row * 340, 1000, 320);
        var text = UiBuilder.Text(card.SceneObject, "Label", label, 44, labelColor, TextAlign.Left, TextVerticalAlign.Middle);
        text.Wrap = false;
        UiBuilder.TopLeft(text.RectTransform, 40, 14, 920, 64);
        return card.SceneObject;
    }

    // Cells as the art list lays them out on the reference width: a third of it per unit, the
    // constellation fitted to the cell less 50 each way.
    [DeveloperScreen(Constellations, "six built-in arts as constellations in list cells, with the unlock icons")]
    private static void buildConstellations()
    {
        var canvas = DeveloperScenes.Screen("Constellations");
        var puller = ConstellationBuilder.BuildPuller(canvas);
        var resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        const float unit = 360f;
        var cells = new (string art, int x, int y, int w, int h, UnlockType unlock)[]
        {
            ("butterfly", 0, 0, 2, 2, UnlockType.None),
            ("whale", 2, 0, 1, 1, UnlockType.StarPoint),
            ("rocket", 2, 1, 1, 1, UnlockType.Ads),
            ("cat", 0, 2, 1, 1, UnlockType.LevelCount),
            ("house", 1, 2, 1, 1, UnlockType.None),
            ("fish", 2, 2, 1, 1, UnlockType.None),
        };
        var views = new List<(ConstellationController view, string art, Vector2 board)>();
        foreach (var (art, x, y, w, h, unlock) in cells)
        {
            var size = new Vector2(w * unit, h * unit);
            var cell = UiBuilder.Object("Cell_" + art, canvas);
            UiBuilder.TopLeft(cell.RectTransform!, x * unit, 190 + y * unit, size.X, size.Y);
            var back = UiBuilder.Image(cell, "Background", cardColor, Sprite.Rounded(size.X - 20, size.Y - 20, 30));
            UiBuilder.Inset(back.RectTransform, 10, 10, 10, 10);
            views.Add((ConstellationBuilder.BuildView(cell, puller), art, size - new Vector2(50, 50)));
            if (unlock != UnlockType.None)
            {
                var icon = UiBuilder.Image(cell, "UnlockType", Color.White, resources.GetUnlockIcon(unlock));
                icon.SetNativeSize();
            }
        }
        iconRow(canvas, resources, 190 + 3 * unit + 30);
        // Bound once the pool's object has woken with the rest of the screen.
        canvas.AddComponent<SceneStarter>().Begin = () =>
        {
            RandomSource.Seed(7);
            foreach (var (view, art, board) in views)
                view.Bind(new FacetraEntity<PointValue>(StaticArtService.LoadFacetraValueOnResource(art)), board);
        };
    }

    private static void iconRow(SceneObject canvas, ResourceManager resources, float top)
    {
        var icons = new (string label, Sprite sprite, Color tint)[]
        {
            ("Lock", resources.IconLock, Color.White),
            ("Star points", resources.GetGoodsIcon(GoodsType.StarPoint), Color.White),
            ("Ad", resources.GetGoodsIcon(GoodsType.Ads), Color.White),
            ("Check", resources.IconCheck, new Color(0.45f, 0.9f, 0.55f)),
        };
        for (int i = 0; i < icons.Length; i++)
        {
            var (label, sprite, tint) = icons[i];
            var icon = UiBuilder.Image(canvas, "Icon" + i, tint, sprite);
            UiBuilder.TopLeft(icon.RectTransform, 90 + i * 250, top, 150, 150);
            icon.PreserveAspect = true;
            var text = UiBuilder.Text(canvas, "IconLabel" + i, label, 40, labelColor, TextAlign.Center, TextVerticalAlign.Middle);
            text.Wrap = false;
            UiBuilder.TopLeft(text.RectTransform, 40 + i * 250, top + 160, 250, 60);
        }
    }

    // The game's tables over the packaged order tables and this run's data folder, as the
    // splash screen loads them: a play state needs the progress table.
    private static void loadGameTables()
    {
        var result = GameTables.LoadNow();
        if (!result.IsSuccess) Log.Error("[WidgetScenes] the game's tables did not load: " + result);
    }
}
