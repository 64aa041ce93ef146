using Engine;
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.Scenes.Admin;
using TestSupport;
using ZelUtil.ClassInitializer;
using ZelUtil.UIFlow;

namespace Facetra.Tests.Admin;

public class ServerPickerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the kit exists by the time the first
    /// SceneObject is made.
    /// </summary>
    private readonly UiTestKit kit = new();
    private readonly OrderList below;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own kit and
    /// base screen.
    /// </summary>
    public ServerPickerTests()
    {
        below = new SceneObject("ArtOrderList").AddComponent<OrderList>();
        below.Initialize();
        // The screen has registered itself in Initialize before it is made the base here.
        UIFlow.Instance.SetBase(below, OpenMode.Change);
    }

    public void Dispose() => kit.Dispose();

    /// <summary>The screen a picker opens over.</summary>
    private sealed class OrderList : Component, IUIFlowObject, IClassInitializerObject
    {
        /// <summary>
        /// Counts openings, which lets a test tell a screen that was opened again from one that was
        /// merely made visible.
        /// </summary>
        public int Opened;
        public SceneObject gameObject => SceneObject;
        public void Initialize() => UIFlow.Instance.RegisterUI(this);
        public void Deinitialize() { }
        public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) => Opened++;
        public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;
    }

    /// <summary>
    /// Builds an art with the given number of small triangles side by side: 2 gives one starting at
    /// x = 0 and one at x = 1. The count is what the sort by count and the detail text are checked
    /// against.
    /// </summary>
    private static FacetraValue art(string id, string title, int created, int triangles)
    {
        var art = new FacetraValue();
        art.ArtId.AsString = id;
        art.Title.AsString = title;
        art.CreatedTimestamp.AsInt = created;
        for (int i = 0; i < triangles; i++)
            art.AnswerTriangleList.Add(new TriangleAnswerData(new Vector2Int(i, 0), new Vector2Int(i + 1, 0), new Vector2Int(i, 1), new Color(0.8f, 0.3f, 0.2f, 0.7f)));
        return art;
    }

    // Titles, creation times and triangle counts chosen so each key orders them differently;
    // "b" and "d" share a title to show the stable order.
    private static readonly FacetraValue[] arts =
    {
        art("a", "Maple", 999, 2),
        art("b", "Anchor", 1000, 5),
        art("c", "Zebra", 5, 4),
        art("d", "Anchor", 20, 3),
    };

    /// <summary>
    /// The rows are read only after two steps of the scene, so a test that calls this can use the
    /// table at once.
    /// </summary>
    private ArtOnServerListController openArtPicker()
    {
        var picker = ServerListBuilder.BuildArtPicker(kit.Root);
        picker.Initialize();
        picker.Open(arts);
        kit.H.Step(2);
        return picker;
    }

    /// <summary>
    /// Reads the ids from the records bound to the row cells, not from the picker's source, so it
    /// gives the order on screen. It serves both pickers by looking at the type of the record.
    /// </summary>
    private static string[] shownNames<T>(ServerListControllerBase<T> picker) where T : ZelDB.Container.RecordContainer, new()
    {
        var shown = new List<string>();
        for (int i = 0; i < picker.table!.GetTableSize(); i++)
        {
            var row = picker.table.GetRow(i);
            // A row may be absent although its index is within the table size; the reading ends at
            // the first such gap.
            if (row == null) break;
            shown.Add(row.Cells[0].Model is FacetraValue a ? a.ArtId.AsString : ((DioramaValue)row.Cells[0].Model!).DioramaId.AsString);
        }
        return shown.ToArray();
    }

    /// <summary>
    /// The direction belongs to the picker and not to a button: odd presses sort descending and
    /// even ones ascending. So "name count" ends with the counts ascending, 2 3 4 5, which is a d c
    /// b, while "count" alone gives 5 4 3 2, which is b c d a.
    /// </summary>
    [Theory]
    [InlineData("date", "a c d b")]              // as text: "999" > "5" > "20" > "1000"
    [InlineData("date date", "b d c a")]
    [InlineData("name", "c a d b")]              // equal titles reversed when descending
    [InlineData("name name", "b d a c")]         // and in the order given when ascending
    [InlineData("name count", "a d c b")]
    [InlineData("count", "b c d a")]
    [InlineData("count name", "b d a c")]
    [InlineData("count count count", "b c d a")]
    public void SortsAlternateDescendingAndAscendingWhicheverIsPressed(string presses, string shown)
    {
        var picker = openArtPicker();
        Assert.Equal(new[] { "a", "b", "c", "d" }, shownNames(picker));
        foreach (var press in presses.Split(' '))
        {
            var button = press switch { "name" => "SortByName", "date" => "SortByDate", _ => "SortByCount" };
            kit.Click(picker.SceneObject.Find("Sorts/" + button)!.RectTransform!);
            // A pressed button rests for half a second.
            kit.H.StepSeconds(0.6f);
        }
        // The rows on screen before the press show the new order, and the given list is kept.
        Assert.Equal(shown.Split(' '), shownNames(picker));
        // The array is static and shared by the test cases, so a sort that reordered it in place
        // would upset the others too.
        Assert.Equal(new[] { "a", "b", "c", "d" }, picker.tableSource.Select(a => a.ArtId.AsString));
        // The ids above come from the bound records; this looks at the texts of the top row, which
        // could still be those of the record shown there before the sort.
        var first = picker.table!.GetRow(0)!.Cells[0].SceneObject.GetComponent<ServerRecordCell>()!;
        var top = arts.First(a => a.ArtId.AsString == shown.Split(' ')[0]);
        Assert.Equal(top.Title.AsString, first.titleText!.Value);
        Assert.StartsWith(top.AnswerTriangleList.Count + " triangles", first.detailText!.Value);
    }

    [Fact]
    public void PickingAnArtLeavesThePickerOpenAndCloseReturnsToTheListBelow()
    {
        var picker = openArtPicker();
        var picked = new List<string>();
        picker.AddOnSelectEvent(a => picked.Add(a.ArtId.AsString));
        Assert.Same(picker, UIFlow.Instance.CurrentUI);
        Assert.False(below.SceneObject.ActiveSelf);
        // Making the screen the base may already have counted as an opening, so the count is
        // compared with this value and not with zero.
        int openedBefore = below.Opened;

        // Nothing has been sorted, so row 2 is "c" and row 0 is "a". The second click works only
        // if the first left the picker open.
        kit.Click(picker.table!.GetRow(2)!.Cells[0].SceneObject.Find("Card/select")!.RectTransform!);
        kit.Click(picker.table.GetRow(0)!.Cells[0].SceneObject.Find("Card/select")!.RectTransform!);
        Assert.Equal(new[] { "c", "a" }, picked);
        Assert.Same(picker, UIFlow.Instance.CurrentUI);

        kit.Click(picker.SceneObject.Find("TitleBar/Close")!.RectTransform!);
        Assert.Same(below, UIFlow.Instance.CurrentUI);
        Assert.False(picker.SceneObject.ActiveSelf);
        Assert.True(below.SceneObject.ActiveSelf);
        Assert.Equal(openedBefore + 1, below.Opened);
    }

    [Fact]
    public void PickingADioramaClosesThePickerAndAnEmptyListOpensEmpty()
    {
        var picker = ServerListBuilder.BuildDioramaPicker(kit.Root);
        picker.Initialize();
        picker.Open(Array.Empty<DioramaValue>());
        kit.H.Step(2);
        Assert.Empty(shownNames(picker));
        // The same picker is opened again below, which also shows that an empty opening leaves
        // nothing behind that spoils the next one.
        picker.Close();

        var dio = new DioramaValue();
        dio.DioramaId.AsString = "d7";
        dio.Title.AsString = "Harbour";
        dio.ArtList.Add(new FacetraInDioramaValue());
        DioramaValue? picked = null;
        picker.AddOnSelectEvent(d => picked = d);
        picker.Open(new[] { dio });
        kit.H.Step(2);
        Assert.Equal(new[] { "d7" }, shownNames(picker));
        // One art is counted in the singular.
        Assert.StartsWith("1 art · ", picker.table!.GetRow(0)!.Cells[0].SceneObject.GetComponent<ServerRecordCell>()!.detailText!.Value);
        // One click has to do both things: hand over the very record that was given to Open, and
        // close the picker without a press on Close.
        kit.Click(picker.table!.GetRow(0)!.Cells[0].SceneObject.Find("Card/select")!.RectTransform!);
        Assert.Same(dio, picked);
        Assert.Same(below, UIFlow.Instance.CurrentUI);
        Assert.False(picker.SceneObject.ActiveSelf);
    }
}
