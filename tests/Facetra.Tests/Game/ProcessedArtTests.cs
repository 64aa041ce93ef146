/*
 * Exercises how FacetraEntity turns an art's triangles into shared points, a mesh and the zoom
 * scales that fit it to a board. Each test makes a small art, calls BuildTriangles or CreateMesh,
 * and only then reads points, rectangle or scales, since those come from the build. LoadVertices
 * afterwards rewrites the mesh that CreateMesh returned, so the tests keep one mesh reference and
 * look at it again after each mode. No game fixture is involved; the board size is passed in.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.Tests.Game;

public class ProcessedArtTests
{
    private static readonly Vector2 board = new(600, 600);

    [Fact]
    public void SharedEdgeGivesFourUniquePointsWithLinkOrders()
    {
        var e = new FacetraEntity<LinkedPointValue>(Arts.Square("s"));
        int added = 0;
        // Subscribed before the build so that no addition is missed. Six triangle corners raise
        // only four notifications, because a corner already known is reused.
        e.PointList.SubscribeOnAdded(_ => added++);
        var indices = e.BuildTriangles(VisibleType.EachState, board);

        Assert.Equal(4, e.PointList.Count);
        Assert.Equal(4, added);
        // These indices address mesh vertices, of which each triangle has three of its own. The
        // pointIndexList values below address the shared points instead, so the two numberings
        // must not be mixed.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, indices);
        Assert.Equal(new[] { 0, 1, 2 }, e.TriangleList[0].pointIndexList);
        // Points are numbered in order of first appearance. The second triangle reuses 1 and 2
        // from the shared edge, and only its new corner receives number 3.
        Assert.Equal(new[] { 1, 3, 2 }, e.TriangleList[1].pointIndexList);
        // Point 1 is (100,0): first triangle gives [0, 2], second [3, 2] -> 0, 2, 3.
        Assert.Equal(new[] { 0, 2, 3 }, e.PointList[1].AnswerLinkedPointList.Select(v => v.AsInt));
        // Point 2 is (0,100): [1, 0] then [3, 1] -> 1, 0, 3.
        Assert.Equal(new[] { 1, 0, 3 }, e.PointList[2].AnswerLinkedPointList.Select(v => v.AsInt));
        // The number equals the count of distinct linked points: 0, 2 and 3 make three, with the
        // repeated 2 counted once.
        Assert.Equal(3, e.PointList[1].FullNumber.AsInt);
        Assert.Equal(new Rect(0, 0, 100, 100), e.FacetraRect);
        // The processed triangle holds the art's own colour variable, not a copy, so a change
        // through either one is seen by both.
        Assert.Same(e.Value.AnswerTriangleList[1].Color, e.TriangleList[1].Color);
    }

    [Fact]
    public void SameTriangleTwiceGivesTwoTrianglesOverTheSamePoints()
    {
        var e = new FacetraEntity<PointValue>(Arts.Make("d", new[] { (0, 0), (9, 0), (0, 9) }, new[] { (0, 0), (9, 0), (0, 9) }));
        e.BuildTriangles(VisibleType.EachState, board);
        Assert.Equal(3, e.PointList.Count);
        Assert.Equal(2, e.TriangleList.Count);
        // Identical triangles are kept as two entries; only their points are merged.
        Assert.Equal(e.TriangleList[0].pointIndexList, e.TriangleList[1].pointIndexList);
    }

    [Fact]
    public void RebuildReplacesPointObjects()
    {
        var e = new FacetraEntity<PointValue>(Arts.Square("s"));
        e.BuildTriangles(VisibleType.EachState, board);
        var first = e.PointList[0];
        e.BuildTriangles(VisibleType.EachState, board);
        Assert.Equal(4, e.PointList.Count);
        // The count stays at 4, so the old points are dropped and not added to. A reference taken
        // before a rebuild no longer belongs to the entity.
        Assert.NotSame(first, e.PointList[0]);
    }

    [Fact]
    public void MeshVisibilityModes()
    {
        var e = new FacetraEntity<PointValue>(Arts.Square("s"));
        var mesh = e.CreateMesh(VisibleType.InitHide, board);
        // InitHide changes the state of the triangles as well as the mesh: each one is marked
        // hidden, and the later modes start from that state.
        Assert.All(e.TriangleList, t => Assert.True(t.IsHide.AsBool));
        Assert.Equal(6, mesh.Vertices.Count);
        Assert.All(mesh.Colors, c => Assert.Equal(new Color(0, 0, 0, 0), c));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, mesh.Triangles);

        e.TriangleList[1].IsHide.AsBool = false;
        e.LoadVertices(VisibleType.EachState);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        // Vertex 3 is the first corner of triangle 1, as triangle t owns vertices 3t to 3t+2. That
        // corner is point 1 at (100, 0).
        Assert.Equal(new Vector3(100, 0, 0), mesh.Vertices[3]);
        var c1 = e.TriangleList[1].Color.AsColor;
        Assert.Equal(c1, mesh.Colors[4]);

        e.LoadVertices(VisibleType.ForcedVisibleAll);
        // Triangle 0 is still marked hidden, yet its second vertex has its real position, so this
        // mode overrides the stored state.
        Assert.Equal(new Vector3(100, 0, 0), mesh.Vertices[1]);

        e.LoadVertices(VisibleType.ForcedHideAll);
        // Hiding is done by collapsing vertices onto the origin, which leaves triangles without
        // area while the vertex count stays the same.
        Assert.All(mesh.Vertices, v => Assert.Equal(Vector3.Zero, v));

        e.TriangleList[1].IsOverturn.AsBool = true;
        e.LoadVertices(VisibleType.EachState);
        // An overturned triangle keeps its red, green and blue and loses only its alpha.
        Assert.Equal(new Color(c1.R, c1.G, c1.B, 0), mesh.Colors[3]);
    }

    [Fact]
    public void MeshDrawTypeColours()
    {
        var art = Arts.Make("c", new[] { (0, 0), (10, 0), (0, 10) });
        // Four different roles need to be told apart, so the alpha of 0.5 is chosen to alter the
        // colours visibly when it is multiplied in.
        art.AnswerTriangleList[0].Color.AsColor = new Color(1f, 0.5f, 0.25f, 0.5f);
        var e = new FacetraEntity<PointValue>(art);
        var mesh = e.CreateMesh(VisibleType.EachState, board);
        e.LoadVertices(DrawType.DepthOnly, -1);
        // DepthOnly shows the alpha as an opaque grey: 0.5 in each channel.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), mesh.Colors[0]);
        e.LoadVertices(DrawType.ColorOnly, -1);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1), mesh.Colors[1]);
        e.LoadVertices(DrawType.Answer, -1);
        // Answer multiplies the colour by its alpha and draws it opaque: 1, 0.5 and 0.25 times 0.5
        // give 0.5, 0.25 and 0.125.
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 1), mesh.Colors[2]);
        e.TriangleList[0].IsOverturn.AsBool = true;
        e.LoadVertices(DrawType.Quest, -1);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0), mesh.Colors[2]);
    }

    [Theory]
    [InlineData(300, 100, 2f)]
    [InlineData(100, 300, 2f)]
    [InlineData(600, 600, 1f)]
    public void ScaleForViewAllFitsByTheRelativelyWiderSide(int w, int h, float expected)
    {
        // Two triangles fill the whole w by h rectangle. For 300 by 100 on the 600 board the
        // ratios are 2 and 6, and the smaller one has to win or the wide side would not fit.
        var e = new FacetraEntity<PointValue>(Arts.Make("v", new[] { (0, 0), (w, 0), (0, h) }, new[] { (w, 0), (w, h), (0, h) }));
        e.BuildTriangles(VisibleType.EachState, board);
        Assert.Equal(expected, e.ScaleForViewAll, 4);
    }

    [Theory]
    [InlineData(300, 1f)]
    [InlineData(10, 15f)]
    public void ScaleForMinLineViewNeverBelowOne(int edge, float expected)
    {
        var e = new FacetraEntity<PointValue>(Arts.Make("m", new[] { (0, 0), (edge, 0), (0, edge) }));
        e.BuildTriangles(VisibleType.EachState, board);
        // Both cases agree with 150 divided by the shorter side, held at 1 or more: 150 / 10 = 15,
        // while 150 / 300 = 0.5 is raised to 1.
        Assert.Equal(expected, e.ScaleForMinLineView, 4);
        // The longest line is the hypotenuse, edge times the root of 2. This scale has no floor of
        // 1: an edge of 300 gives about 0.943.
        Assert.Equal(400f / (edge * MathF.Sqrt(2)), e.ScaleForLongLineMax, 3);
    }

    [Fact]
    public void MinScaleCenterPositionIsMinusCentreTimesFitScale()
    {
        var e = new FacetraEntity<PointValue>(Arts.Make("c", new[] { (0, 0), (100, 0), (0, 50) }, new[] { (100, 0), (100, 50), (0, 50) }));
        e.BuildTriangles(VisibleType.EachState, new Vector2(200, 200));
        Assert.Equal(2f, e.ScaleForViewAll);
        // The art is 100 by 50, so its centre is (50, 25). The fit scale is the smaller of 200 /
        // 100 and 200 / 50, and -2 times the centre gives (-100, -50).
        Assert.Equal(new Vector2(-100, -50), e.MinScaleCenterPosition);
    }

    [Theory]
    [MemberData(nameof(DegenerateArts))]
    public void DegenerateArtsGiveFiniteScales(FacetraValue art)
    {
        var e = new FacetraEntity<LinkedPointValue>(art);
        e.CreateMesh(VisibleType.EachState, board);
        // A plain division by a zero width, height or line length would give infinity or NaN here,
        // and that would spread into whatever position or size is computed from the scale.
        Assert.True(float.IsFinite(e.ScaleForViewAll) && e.ScaleForViewAll > 0);
        Assert.True(float.IsFinite(e.ScaleForMinLineView) && e.ScaleForMinLineView >= 1);
        Assert.True(float.IsFinite(e.ScaleForLongLineMax) && e.ScaleForLongLineMax > 0);
        Assert.True(float.IsFinite(e.MinScaleCenterPosition.X) && float.IsFinite(e.MinScaleCenterPosition.Y));
        Assert.True(float.IsFinite(e.FacetraRect.Width));
    }

    /// <summary>
    /// The three cases remove size step by step: no triangles at all, corners on one line so that
    /// the height is zero, and three equal corners so that each length is zero.
    /// </summary>
    public static TheoryData<FacetraValue> DegenerateArts() => new()
    {
        new FacetraValue(),
        Arts.Make("flat", new[] { (0, 0), (10, 0), (20, 0) }),
        Arts.Make("dot", new[] { (5, 5), (5, 5), (5, 5) }),
    };

    [Fact]
    public void ProcessedTriangleIsContainPoints()
    {
        var t = new ProcessedTriangle(1, 4, 7, new ZelDB.Variable.ColorVariable(), 0);
        // All three corners have to be in the given list; their order and the extra 9 do not
        // matter. The second list fails because 7 is absent.
        Assert.True(t.IsContainPoints(new[] { 7, 1, 4, 9 }));
        Assert.False(t.IsContainPoints(new[] { 1, 4 }));
        Assert.Equal(4, t[1]);
    }
}
