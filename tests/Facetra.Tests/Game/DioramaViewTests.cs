/*
 * Checks the views that show a diorama, one in the scene and one in the UI. Binding a DioramaValue
 * with a lookup from art id to art makes one renderer per placed art from a template, kept in
 * `controllers` under its placement record. From then on changes to the list or to a placement
 * reach the renderers until Unbind. The UI view adds a board that holds the graphics and can be
 * scaled to fit its rect. The helpers at the top set the template and board by hand, which has to
 * happen before Bind.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared;
using TestSupport;

namespace Facetra.Tests.Game;

public class DioramaViewTests
{
    // Arts by id: 40 × 20 and 25 × 15 rectangles around the origin, a square, a diamond.
    private static readonly Dictionary<string, FacetraValue> arts = new()
    {
        ["bar"] = Arts.Make("bar", new[] { (-20, -10), (20, -10), (-20, 10) }, new[] { (20, -10), (20, 10), (-20, 10) }),
        ["wide"] = Arts.Make("wide", new[] { (-12, -7), (13, -7), (-12, 8) }),
        ["square"] = Arts.Square("square"),
        ["diamond"] = Arts.Diamond("diamond"),
    };

    /// <summary>
    /// The lookup passed to Bind. An id outside the table throws KeyNotFoundException, so a
    /// mistyped id fails at once.
    /// </summary>
    private static FacetraValue find(string id) => arts[id];

    private static FacetraInDioramaValue placedAt(string id, int x = 0, int y = 0)
    {
        var p = new FacetraInDioramaValue();
        p.ArtId.AsString = id;
        p.Position.AsVector = new Vector2Int(x, y);
        return p;
    }

    private static DioramaValue diorama(params FacetraInDioramaValue[] placed)
    {
        var d = new DioramaValue();
        foreach (var p in placed) d.ArtList.Add(p);
        return d;
    }

    /// <summary>
    /// The template is switched off so that it does not show up as an art of its own; the copies
    /// made from it have to be active.
    /// </summary>
    private static (HeadlessHost Host, DioramaController View) sceneView()
    {
        var h = new HeadlessHost();
        new SceneObject("Main Camera").AddComponent<Camera>().OrthographicSize = 960;
        var template = new SceneObject("ArtTemplate");
        var t = template.AddComponent<FacetraController>();
        template.SetActive(false);
        var view = new SceneObject("Diorama").AddComponent<DioramaController>();
        view.facetraTemplate = t;
        return (h, view);
    }

    /// <summary>
    /// The board is a child of the diorama object: the outer rect gives the space available, and
    /// only the board inside is scaled, so the fit does not change the size it is measured from.
    /// </summary>
    private static UIDioramaController uiView(UiTestKit k, Vector2 size, bool autoSize = true)
    {
        var template = UiBuilder.Object("ArtTemplate", k.Root);
        var t = template.AddComponent<UIFacetraController>();
        template.SetActive(false);
        var o = UiBuilder.Object("Diorama", k.Root);
        o.RectTransform!.SizeDelta = size;
        var board = UiBuilder.Object("Board", o);
        var view = o.AddComponent<UIDioramaController>();
        view.facetraTemplate = t;
        view.board = board.RectTransform;
        view.rectTransform = o.RectTransform;
        view.isEnableAutoSize = autoSize;
        return view;
    }

    [Fact]
    public void BindingMakesOneRendererPerPlacedArtInListOrderNamedAfterItsArt()
    {
        var (h, view) = sceneView();
        using var _ = h;
        var d = diorama(placedAt("square", 10, 20), placedAt("diamond", -30, 0), placedAt("bar"));
        view.sortingLayerName = "Diorama";
        view.Bind(d, find);
        h.Step();

        Assert.Equal(new[] { "square", "diamond", "bar" }, view.SceneObject.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(10, 20, 0), view.controllers[d.ArtList[0]].Transform.LocalPosition);
        // Binding also fills in LocalRect on the record, from the art's own corners and without
        // the position: the square placed at (10, 20) still has its rect at (0, 0).
        Assert.Equal(new Rect(0, 0, 100, 100), d.ArtList[0].LocalRect);
        Assert.Equal(new Rect(-20, -10, 40, 20), d.ArtList[2].LocalRect);
        Assert.All(view.controllers.Values, c => Assert.Equal("Diorama", c.meshRenderer!.SortingLayer));
        Assert.All(view.controllers.Values, c => Assert.True(c.SceneObject.ActiveSelf));

        // The view follows the list after binding, so the fourth renderer is there without a new
        // Bind and without a frame.
        d.ArtList.Add(placedAt("bar", 5, 5));
        Assert.Equal(4, view.controllers.Count);
        view.Unbind();
        // The step lets the destroyed objects leave the scene before the children are counted.
        h.Step();
        Assert.Empty(view.controllers);
        Assert.Equal(0, view.SceneObject.ChildCount);
        Assert.Null(view.binder.Data);
        // After Unbind the view must have let go of the list, or this addition would make a
        // renderer again.
        d.ArtList.Add(placedAt("bar"));
        Assert.Empty(view.controllers);
    }

    /// <summary>
    /// Flip and scale share one transform value, so each change has to combine both: a flip with
    /// scale 2 gives (-2, 2, 1). If either setter wrote its part alone, the one that comes last
    /// would wipe out the other.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScaleAndFlipGiveTheSameScaleWhicheverComesLast(bool flipFirst)
    {
        var (h, view) = sceneView();
        using var _ = h;
        var placed = placedAt("square");
        view.Bind(diorama(placed), find);
        if (flipFirst) placed.IsFlipX.AsBool = true;
        placed.Scale.AsFloat = 2f;
        if (!flipFirst) placed.IsFlipX.AsBool = true;
        var t = view.controllers[placed].Transform;
        Assert.Equal(new Vector3(-2, 2, 1), t.LocalScale);
        placed.Scale.AsFloat = 3f;
        Assert.Equal(new Vector3(-3, 3, 1), t.LocalScale);
        placed.IsFlipX.AsBool = false;
        Assert.Equal(new Vector3(3, 3, 1), t.LocalScale);
        placed.Rotate.AsFloat = 30f;
        placed.ZOrder.AsInt = 4;
        Assert.Equal(30f, t.LocalRotation);
        Assert.Equal(4, view.controllers[placed].meshRenderer!.SortingOrder);
    }

    public static TheoryData<string, string, (int x, int y), (int x, int y), float, float> Unions => new()
    {
        // A 40 × 20 art at (100, 50): the union reaches back to the origin.
        { "the origin is in the union", "bar", (100, 50), (40, 20), 120, 60 },
        // A 25 × 15 art drawn from (-12, -7) to (13, 8), at (-13, 8): it covers -25 to 0 across and
        // 1 to 16 up, so the union (with the origin) is centred on (-12.5, 8), which truncates to (-12, 8).
        { "the centre truncates toward zero", "wide", (-13, 8), (-1, 0), 25f, 16f },
        // The square from (0, 0) to (100, 100), at (200, 0), is drawn from 200 to 300 across and 0 to 100 up.
        { "an art drawn off its position counts where it is drawn", "square", (200, 0), (50, -50), 300, 100 },
    };

    /// <summary>
    /// For the bar, the drawn area reaches from 80 to 120 across and 40 to 60 up. With the origin
    /// included the union is 120 by 60 with its centre at (60, 30), and the position (100, 50)
    /// moves to (40, 20). The method both returns the size and shifts the placements.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unions))]
    public void TheUnionIsCentredOnTheOriginAndItsSizeReturned(string what, string art, (int x, int y) at, (int x, int y) after, float width, float height)
    {
        var (h, view) = sceneView();
        using var _ = h;
        var d = diorama(placedAt(art, at.x, at.y));
        view.Bind(d, find);
        Assert.True(new Vector2(width, height) == view.GetSizeAndAlignCenter(), what);
        Assert.Equal(new Vector2Int(after.x, after.y), d.ArtList[0].Position.AsVector);
        // The shift is written to the record, and the renderer follows through the binding.
        Assert.Equal(new Vector3(after.x, after.y, 0), view.controllers[d.ArtList[0]].Transform.LocalPosition);
    }

    [Fact]
    public void RemovingAPlacedArtDestroysOnlyItsRenderer()
    {
        var (h, view) = sceneView();
        using var _ = h;
        var d = diorama(placedAt("square"), placedAt("diamond"), placedAt("bar"));
        view.Bind(d, find);
        var removed = d.ArtList[1];
        var gone = view.controllers[removed];
        d.ArtList.Remove(removed);
        h.Step();
        Assert.True(gone.SceneObject.IsDestroyed);
        Assert.Equal(new[] { "square", "bar" }, view.SceneObject.Children.Select(c => c.Name));
        // After the removal, index 1 is the bar. Moving it shows that the remaining placements are
        // still tied to their own renderers and not to a list index.
        d.ArtList[1].Position.AsVector = new Vector2Int(7, 9);
        Assert.Equal(new Vector3(7, 9, 0), view.controllers[d.ArtList[1]].Transform.LocalPosition);
    }

    [Fact]
    public void TheUiViewPutsItsGraphicsUnderTheBoardWithTheArtsEffectAndZOrderAsChildIndex()
    {
        using var k = new UiTestKit();
        var view = uiView(k, new Vector2(300, 200));
        // A fresh square, because switching the effect on in the shared table would leak into
        // other tests.
        var lit = Arts.Square("square");
        lit.UseEffect.AsBool = true;
        var d = diorama(placedAt("square"), placedAt("diamond"), placedAt("bar"));
        view.Bind(d, id => id == "square" ? lit : find(id));
        var board = view.board!.SceneObject;
        // Each graphic takes the child index of its order as it comes: with all orders 0, the
        // later ones go under the earlier ones.
        Assert.Equal(new[] { "bar", "diamond", "square" }, board.Children.Select(c => c.Name));
        Assert.Equal(1f, view.controllers[d.ArtList[0]].Material.Get("_UseHSBC"));
        Assert.Equal(0f, view.controllers[d.ArtList[1]].Material.Get("_UseHSBC"));

        // Five lies past the last child index, 2, so the bar simply goes to the end and is drawn
        // on top, while the other two keep their order.
        d.ArtList[2].ZOrder.AsInt = 5;
        Assert.Equal(new[] { "diamond", "square", "bar" }, board.Children.Select(c => c.Name));
        var seen = new List<string>();
        // The visit follows the order of the art list, which differs from the child order at this
        // point.
        view.ForeachFacetra((p, g) => seen.Add(p.ArtId.AsString + "=" + g.Name));
        Assert.Equal(new[] { "square=square", "diamond=diamond", "bar=bar" }, seen);
    }

    public static TheoryData<float, float, float, float, float> Fits => new()
    {
        { 300, 200, 600, 300, 0.5f },
        { 300, 200, 300, 300, 200f / 300f },
        { 300, 200, 0, 0, 1f },     // no size: no fit, never an infinite scale
        { 300, 200, 600, 0, 0.5f },   // a flat one fits by its width
    };

    /// <summary>
    /// The scale is the smaller of the two ratios, so nothing sticks out. A 600 by 300 diorama in a
    /// 300 by 200 rect allows 0.5 across and 0.67 up, which gives 0.5; at 300 by 300 the height
    /// decides.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fits))]
    public void TheAutoFitScalesTheBoardSoTheDioramaFitsTheRect(float w, float h, float dw, float dh, float scale)
    {
        using var k = new UiTestKit();
        var view = uiView(k, new Vector2(w, h));
        var d = diorama(placedAt("square"));
        d.Size.AsVector = new Vector2(dw, dh);
        view.Bind(d, find);
        Assert.Equal(new Vector3(scale, scale, 1), view.board!.LocalScale);
    }

    [Fact]
    public void TheFitFollowsTheRectWhenItChangesSizeAndOnlyWhenAskedFor()
    {
        using var k = new UiTestKit();
        var view = uiView(k, new Vector2(300, 200));
        var d = diorama(placedAt("square"));
        d.Size.AsVector = new Vector2(600, 300);
        view.Bind(d, find);
        // A new size of 600 by 400 allows 1 across and 1.33 up, so the scale goes from 0.5 to 1
        // with no new Bind.
        view.rectTransform!.SizeDelta = new Vector2(600, 400);
        Assert.Equal(1f, view.board!.LocalScale.X, 4);
        view.Unbind();
        Assert.Equal(Vector3.One, view.board.LocalScale);

        // With auto size off the same diorama keeps scale 1, where the fit would have given 0.5.
        var still = uiView(k, new Vector2(300, 200), autoSize: false);
        still.Bind(d, find);
        Assert.Equal(Vector3.One, still.board!.LocalScale);
    }
}
