/*
 * Checks how an art turns into shaded geometry, once through the world renderer and once through
 * the UI renderer. A test binds an entity to a view, changes the view or the art, then reads back
 * the mesh, material or transform. World tests must step the host before they look at what was
 * drawn, whereas the UI tests read the geometry straight after a change. Colours come out as the
 * art's own colour multiplied by its alpha, with the output alpha at 1 unless the view sets
 * another.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared;
using TestSupport;

namespace Facetra.Tests.Game;

public class ArtRendererTests
{
    private static readonly Vector2 board = new(600, 600);

    /// <summary>
    /// Gives back the host with the view because the caller has to dispose it, which the tests do
    /// through `using var _ = h`.
    /// </summary>
    private static (HeadlessHost Host, FacetraController View) world()
    {
        var h = new HeadlessHost();
        new SceneObject("Main Camera").AddComponent<Camera>().OrthographicSize = 960;
        var view = new SceneObject("Art").AddComponent<FacetraController>();
        return (h, view);
    }

    /// <summary>
    /// Steps one frame first, since the drawn mesh is a result of drawing; each call therefore
    /// advances the host. The view's own source mesh is not what comes back here.
    /// </summary>
    private static List<Mesh> drawnMeshes(HeadlessHost h)
    {
        h.Step();
        return h.Host.Renderers.Sorted().OfType<MeshRenderer>().Select(r => r.DrawnMesh!).ToList();
    }

    /// <summary>
    /// The bound mesh is the entity's own object, while the drawn one carries the shading. Triangle
    /// 0 has colour (0.2, 0.5, 0.8) with alpha 0.6, so its three vertices are expected as (0.12,
    /// 0.3, 0.48) with alpha 1.
    /// </summary>
    [Fact]
    public void TheWorldRendererDrawsTheArtsOwnMeshShadedAndOpaque()
    {
        var (h, view) = world();
        using var _ = h;
        var art = new FacetraEntity<PointValue>(Arts.Diamond("d"));
        view.Bind(art, board, VisibleType.EachState);

        Assert.Same(art.Mesh, view.meshRenderer!.Mesh);
        var drawn = Assert.Single(drawnMeshes(h));
        Assert.Equal(12, drawn.Vertices.Count);
        Assert.Equal(12, drawn.Triangles.Count);
        for (int i = 0; i < 4; i++)
        {
            var c = art.Value.AnswerTriangleList[i].Color.AsColor;
            var expected = new Color(c.R * c.A, c.G * c.A, c.B * c.A, 1f);
            Assert.All(Enumerable.Range(3 * i, 3), v => Assert.Equal(expected, drawn.Colors[v]));
        }
    }

    [Fact]
    public void TheDrawnMeshIsMadeAgainOnlyWhenTheArtOrTheEffectChanges()
    {
        var (h, view) = world();
        using var _ = h;
        var art = new FacetraEntity<PointValue>(Arts.Diamond("d"));
        view.Bind(art, board, VisibleType.EachState);
        var first = drawnMeshes(h)[0];
        int version = first.Version;
        // Copied to an array because the drawn mesh is rewritten in place: `first` shows the new
        // colours later on, and the old ones would be lost.
        var asBuilt = first.Colors.ToArray();

        // Position and z order belong to the transform and the renderer, not to the vertices, so
        // neither may cost a rebuild.
        view.Transform.LocalPosition = new Vector3(40, 10, 0);
        view.SetZOrder(3);
        Assert.Same(first, drawnMeshes(h)[0]);
        Assert.Equal(version, first.Version);

        // A board's reload writes the other colour form; the art looks the same.
        art.LoadVertices(DrawType.Answer, -1);
        Assert.NotEqual(version, drawnMeshes(h)[0].Version);
        Assert.Equal(asBuilt.Select(round), first.Colors.Select(round));

        view.SetBrightness(0f);
        Assert.Equal(asBuilt.Select(round), drawnMeshes(h)[0].Colors.Select(round)); // the effect is off
        // The version is read again here, after a frame with the new brightness, so that the next
        // difference can only come from switching the effect on. The brightness of 0 set earlier
        // then takes hold and turns every vertex black.
        version = first.Version;
        view.EnableEffect(true);
        Assert.NotEqual(version, drawnMeshes(h)[0].Version);
        Assert.All(first.Colors, c => Assert.Equal(new Color(0, 0, 0, 1), c));
    }

    /// <summary>
    /// Values outside 0 to 1 are pulled to the nearer end, so hue 1.3 is stored as 1 and alpha -0.2
    /// as 0. Switches are stored as floats too, 1 for on and 0 for off.
    /// </summary>
    public static TheoryData<string, Action<FacetraController>, string, float> Setters => new()
    {
        { "hue above 1", v => v.SetHue(1.3f), "_Hue", 1f },
        { "alpha below 0", v => v.SetAlpha(-0.2f), "_Alpha", 0f },
        { "brightness", v => v.SetBrightness(0.25f), "_Brightness", 0.25f },
        { "contrast", v => v.SetContrast(2f), "_Contrast", 1f },
        { "saturation", v => v.SetSaturation(0.75f), "_Saturation", 0.75f },
        { "effect on", v => v.EnableEffect(true), "_UseHSBC", 1f },
        { "effect off", v => v.EnableEffect(false), "_UseHSBC", 0f },
        { "overturn marked", v => v.EnableOverturn(true), "_CheckOverturn", 1f },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void SettersWriteTheirFloatClamped(string what, Action<FacetraController> set, string name, float expected)
    {
        var (h, view) = world();
        using var _ = h;
        set(view);
        // NaN is the fallback for a property that was not written. It equals nothing, itself
        // included, so a setter that writes nothing fails even where 0 is expected.
        Assert.True(view.meshRenderer!.Material.Get(name, float.NaN) == expected, what);
    }

    [Fact]
    public void TheEffectOfAnArtWithItsDefaultsIsWrittenAndKeptAcrossBinds()
    {
        var (h, view) = world();
        using var _ = h;
        var record = Arts.Square("s");
        view.SetEffect(record);
        // The whole property set is compared, so a seventh property written by SetEffect would
        // fail as well. Half is the neutral setting for brightness, contrast and saturation.
        var expected = new Dictionary<string, float>
        {
            ["_UseHSBC"] = 0f,
            ["_Hue"] = 0f,
            ["_Brightness"] = 0.5f,
            ["_Contrast"] = 0.5f,
            ["_Saturation"] = 0.5f,
            ["_Alpha"] = 1f,
        };
        Assert.Equal(expected, view.meshRenderer!.Material.All.ToDictionary(kv => kv.Key, kv => kv.Value));

        // Binding an entity of the same record must not put the hue back to its default of 0.
        view.SetHue(0.25f);
        view.Bind(new FacetraEntity<PointValue>(record), board, VisibleType.EachState);
        Assert.Equal(0.25f, view.meshRenderer.Material.Get("_Hue"));
    }

    [Fact]
    public void AnEmptySortingLayerIsIgnoredAndTheLastNameComesBackOnBind()
    {
        var (h, view) = world();
        using var _ = h;
        view.SetSortingLayer("Board");
        view.SetSortingLayer("");
        Assert.Equal("Board", view.meshRenderer!.SortingLayer);
        // Overwrites the layer on the renderer behind the view's back, so that only a name
        // remembered by the view can bring "Board" back.
        view.meshRenderer.SortingLayer = "Default";
        view.Bind(new FacetraEntity<PointValue>(Arts.Square("s")), board, VisibleType.EachState);
        Assert.Equal("Board", view.meshRenderer.SortingLayer);
    }

    [Fact]
    public void SetRectToBoardFitsTheArtCentredOnTheOrigin()
    {
        var (h, view) = world();
        using var _ = h;
        // The art is 200 wide and 100 high with its lower corner at (10, 20). On a 600 by 600
        // board the width allows a scale of 3 and the height 6, and the smaller wins. Its centre
        // (110, 70) lies at (330, 210) once scaled, so the transform moves by the negative of
        // that.
        var wide = Arts.Make("w", new[] { (10, 20), (210, 20), (10, 120) }, new[] { (210, 20), (210, 120), (10, 120) });
        view.Bind(new FacetraEntity<PointValue>(wide), board, VisibleType.EachState);
        Assert.Equal(new Rect(10, 20, 200, 100), view.GetRect());
        view.SetRectToBoard();
        Assert.Equal(new Vector3(3, 3, 1), view.Transform.LocalScale);
        Assert.Equal(new Vector3(-330, -210, 0), view.Transform.LocalPosition);
        var b = view.Bounds;
        Assert.Equal(new Rect(-300, -150, 600, 300), b);
    }

    [Fact]
    public void TheUiRendererFillsNothingUntilBoundThenTheShadedCopyOfTheMesh()
    {
        using var k = new UiTestKit();
        var g = UiBuilder.Object("Art", k.Root).AddComponent<UIFacetraController>();
        k.H.Step();
        Assert.Empty(g.Geometry.Vertices);

        var art = new FacetraEntity<PointValue>(Arts.Diamond("d"));
        g.Bind(art, board, VisibleType.EachState);
        Assert.Equal(0f, g.Material.Get("_CheckOverturn", float.NaN));
        Assert.Equal(art.Mesh!.Vertices, g.Geometry.Vertices);
        Assert.Equal(art.Mesh.Triangles, g.Geometry.Triangles);
        Assert.All(g.Geometry.Colors, c => Assert.Equal(1f, c.A));
        var c0 = art.Value.AnswerTriangleList[0].Color.AsColor;
        Assert.Equal(new Color(c0.R * c0.A, c0.G * c0.A, c0.B * c0.A, 1f), g.Geometry.Colors[0]);

        // Reading the geometry twice with nothing changed in between must not build it again; the
        // alpha change after it must.
        int version = g.Geometry.Version;
        Assert.Equal(version, g.Geometry.Version);
        g.SetAlpha(0.5f);
        Assert.NotEqual(version, g.Geometry.Version);
        Assert.All(g.Geometry.Colors, c => Assert.Equal(0.5f, c.A));

        // A new bind starts from a fresh material.
        g.Bind(art, board, VisibleType.EachState);
        Assert.False(g.Material.Has("_Alpha"));
        Assert.All(g.Geometry.Colors, c => Assert.Equal(1f, c.A));
    }

    /// <summary>
    /// A hidden triangle keeps its three vertices, all folded onto the origin, so vertex indexes
    /// stay the same whatever is hidden. Triangle n always owns vertices 3n to 3n + 2.
    /// </summary>
    [Fact]
    public void HiddenTrianglesSitAtTheOriginUnlessTheUiRendererShowsAll()
    {
        using var k = new UiTestKit();
        var g = UiBuilder.Object("Art", k.Root).AddComponent<UIFacetraController>();
        var art = new FacetraEntity<PointValue>(Arts.Diamond("d"));
        g.Bind(art, board, VisibleType.InitHide);
        Assert.All(g.Geometry.Vertices, v => Assert.Equal(Vector3.Zero, v));

        g.Bind(art, board, VisibleType.ForcedVisibleAll);
        // The flag alone is not enough: LoadVertices has to run for it to reach the vertices, and
        // the visibility passed in decides whether it counts. Vertex 5 is the last corner of
        // triangle 1, still at (100, 50) when all are forced visible.
        art.TriangleList[1].IsHide.AsBool = true;
        art.LoadVertices(VisibleType.ForcedVisibleAll);
        Assert.Equal(new Vector3(100, 50, 0), g.Geometry.Vertices[5]);
        art.LoadVertices(VisibleType.EachState);
        Assert.All(g.Geometry.Vertices.Skip(3).Take(3), v => Assert.Equal(Vector3.Zero, v));
        Assert.Equal(new Vector3(0, 50, 0), g.Geometry.Vertices[1]);
    }

    /// <summary>
    /// Takes out the float noise between the two colour forms by rounding to four decimals. Alpha
    /// is left exact.
    /// </summary>
    private static Color round(Color c) => new(MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4), c.A);
}
