/*
 * Checks what the UI hands to a draw context: the order of the calls, clipping, tints and when
 * mesh geometry is rebuilt. Tests build a small scene, step a frame, draw into a context that
 * records instead of painting, and compare the record. Mesh tests also watch fill counts, version
 * numbers and mesh identity, because a needless rebuild would not show in the picture. A context
 * keeps what it has recorded, so a test either clears it or takes a new one before looking at
 * another draw.
 */
using System.Numerics;
using Engine.Tests.Rendering;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class DrawingTests
{
    /// <summary>
    /// Four colours that differ, so a recorded call tells by its colour which box it came from.
    /// </summary>
    private static readonly Color a = new(1, 0, 0), b = new(0, 1, 0), c = new(0, 0, 1), d = new(1, 1, 0);

    [Fact]
    public void CanvasesDrawInTheSortingOrderAndTheirGraphicsInHierarchyOrder()
    {
        using var k = new UiTestKit();
        var parent = k.Box("parent", Vector2.Zero, new Vector2(100, 100));
        parent.Color = a;
        k.Box("child", Vector2.Zero, new Vector2(50, 50), parent.SceneObject).Color = b;
        k.Box("sibling", Vector2.Zero, new Vector2(50, 50)).Color = c;
        var front = UiBuilder.Canvas("Front", 10);
        k.Box("front", Vector2.Zero, new Vector2(50, 50), front.SceneObject).Color = d;
        var world = new SceneObject("World");
        var sr = world.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Box(10, 10);
        sr.Color = Color.Black;
        sr.SortingOrder = 5; // between the two canvases
        k.H.Step();

        var ctx = new RecordingDrawContext();
        // WorldDrawer takes canvases and world renderers together by sorting order, which drawing
        // a single canvas could not show.
        new WorldDrawer().Draw(k.H.Host, ctx);
        // The world sprite's two triangles come kept, in one call.
        Assert.Equal(new[] { $"tri {a}", $"tri {b}", $"tri {c}", "tris 6", $"tri {d}" }, ctx.Calls);
        // Two triangles with three corners each; the lambda's c is a recorded colour, not the
        // static field.
        Assert.Equal(6, ctx.TriangleColors.Count(c => c == Color.Black));
    }

    [Fact]
    public void MasksClipTheirChildrenAndWhatLiesOutsideIsNotDrawn()
    {
        using var k = new UiTestKit();
        var view = k.Box("view", Vector2.Zero, new Vector2(200, 200));
        view.Color = a;
        view.SceneObject.AddComponent<RectMask>();
        k.Box("inside", Vector2.Zero, new Vector2(50, 50), view.SceneObject).Color = b;
        k.Box("outside", new Vector2(0, 500), new Vector2(50, 50), view.SceneObject).Color = c;
        var text = UiBuilder.Text(view.SceneObject, "label", "hi", 40);
        text.RectTransform.SizeDelta = new Vector2(100, 40);
        var hidden = k.Box("faded", Vector2.Zero, new Vector2(50, 50));
        hidden.Color = d;
        // This box lies outside the mask's hierarchy, so only the group's alpha of 0 keeps it out
        // of the calls.
        hidden.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        k.H.Step();

        var ctx = new RecordingDrawContext();
        k.Canvas.Draw(ctx);
        // The mask's own box comes before the clip, and its children between clip and unclip. The
        // box at height 500 starts at 475, far above the mask's top edge of 100, and is left out.
        // The label is 100 by 40 around the centre, so its text starts at its upper left corner,
        // (-50, 20).
        Assert.Equal(new[] { $"tri {a}", "clip (x:-100, y:-100, w:200, h:200)", $"tri {b}", "text hi at -50,20", "unclip" }, ctx.Calls);
    }

    [Fact]
    public void RawMeshGraphicFillsItsGeometryAndRefillsWhenAsked()
    {
        using var k = new UiTestKit();
        var o = UiBuilder.Object("Mesh", k.Root);
        var g = o.AddComponent<Triangle>();
        g.Color = new Color(1, 1, 1, 0.5f);
        k.H.Step();
        var ctx = new RecordingDrawContext();
        k.Canvas.Draw(ctx);
        Assert.Equal(new[] { "tris 3" }, ctx.Calls);
        // The graphic's colour multiplies the red of the vertices: white at half alpha leaves red
        // at half alpha.
        Assert.All(ctx.TriangleColors, c => Assert.Equal(new Color(1, 0, 0, 0.5f), c));
        Assert.Equal(1, g.Fills);
        k.Canvas.Draw(ctx);
        Assert.Equal(1, g.Fills);
        // Marking the graphic dirty is what asks for a refill; the plain second draw above reused
        // the mesh.
        g.SetVerticesDirty();
        k.Canvas.Draw(ctx);
        Assert.Equal(2, g.Fills);
    }

    [Fact]
    public void RawMeshGraphicFollowsMovesAndColourChangesWithoutARefill()
    {
        using var k = new UiTestKit();
        var o = UiBuilder.Object("Mesh", k.Root);
        var g = o.AddComponent<Triangle>();
        k.H.Step();
        var before = new ImageFillTests.Bounds();
        k.Canvas.Draw(before);

        o.RectTransform!.AnchoredPosition += new Vector2(100, 0);
        g.Color = new Color(1, 1, 1, 0.25f);
        // The step lets the move take effect before the second measurement.
        k.H.Step();
        var moved = new ImageFillTests.Bounds();
        k.Canvas.Draw(moved);
        Assert.Equal(before.MinX + 100, moved.MinX, 2);
        Assert.Equal(before.MaxY, moved.MaxY, 2);
        var ctx = new RecordingDrawContext();
        k.Canvas.Draw(ctx);
        Assert.All(ctx.TriangleColors, c => Assert.Equal(new Color(1, 0, 0, 0.25f), c));
        // Place and tint are applied to the kept geometry, so neither the move nor the new alpha
        // called FillMesh again.
        Assert.Equal(1, g.Fills);
    }

    [Fact]
    public void RawMeshGraphicRefillsForAnotherSourceOrOtherShadingOnly()
    {
        using var k = new UiTestKit();
        var g = UiBuilder.Object("Mesh", k.Root).AddComponent<RawMeshGraphic>();
        g.ColorShader = new Halve();
        // The locals a and b are meshes in this test and hide the static colours of the same
        // names.
        var a = WorldDrawingTests.Square(10);
        g.Source = a;
        g.Material.Set("_Half", 1f);
        k.H.Step();
        Assert.Equal(new Color(0.5f, 0, 0), g.Geometry.Colors[0]);
        int version = g.Geometry.Version;

        // Cleared and written back to the same values, as a list cell bound again does: kept.
        g.Material.Clear();
        // Geometry is not read between Clear and Set, so just the final values are compared with
        // those it was shaded for.
        g.Material.Set("_Half", 1f);
        Assert.Equal(version, g.Geometry.Version);
        g.Material.Clear();
        // With "_Half" gone the shader leaves the colours alone, so the result differs and the
        // geometry has to be made again in full red.
        Assert.NotEqual(version, g.Geometry.Version);
        Assert.Equal(Color.Red, g.Geometry.Colors[0]);

        // Another mesh at the same version number is still another mesh.
        var b = WorldDrawingTests.Square(20);
        // Equal version numbers are the point here: a check by version alone would keep the old
        // square, whose second corner is at 10, not 20.
        Assert.Equal(a.Version, b.Version);
        g.Source = b;
        Assert.Equal(new Vector3(20, 0, 0), g.Geometry.Vertices[1]);
        version = g.Geometry.Version;
        g.Source = b;
        Assert.Equal(version, g.Geometry.Version);
    }

    // Halves the colours while the material's "_Half" is 1.
    private sealed class Halve : IVertexColorShader
    {
        /// <summary>
        /// Changes the list in place and leaves alpha as it is: red (1, 0, 0) becomes (0.5, 0, 0).
        /// With another "_Half", or none, the colours stay untouched.
        /// </summary>
        public void Shade(List<Color> colors, MaterialValues material)
        {
            if (material.Get("_Half") != 1f) return;
            for (int i = 0; i < colors.Count; i++) colors[i] = new Color(colors[i].R / 2, colors[i].G / 2, colors[i].B / 2, colors[i].A);
        }
    }

    [Fact]
    public void ScrollingAUiMeshMovesItsMatrixAndKeepsItsGeometry()
    {
        using var k = new UiTestKit();
        var list = UiBuilder.ScrollView(k.Root, "List", new Vector2(400, 400));
        var cell = UiBuilder.Object("Cell", list.Content!.SceneObject);
        UiBuilder.Size(cell, -1, 300);
        var g = cell.AddComponent<RawMeshGraphic>();
        g.Source = WorldDrawingTests.Square(100);
        var below = UiBuilder.Object("Below", list.Content.SceneObject);
        UiBuilder.Size(below, -1, 900);
        k.H.Step();

        var ctx = new MeshRecordingContext();
        k.Canvas.Draw(ctx);
        var geometry = Assert.Single(ctx.Meshes);
        // The list starts at the top, which is 1. The content is about 1200 high in a view of 400,
        // so 0.8 scrolls it by a fifth of the spare 800, some 160 units, and part of the 300 high
        // cell stays in view.
        list.VerticalNormalizedPosition = 0.8f;
        k.H.Step();
        ctx.Clear();
        k.Canvas.Draw(ctx);
        var scrolled = Assert.Single(ctx.Meshes);

        Assert.Same(geometry.Mesh, scrolled.Mesh);
        Assert.Equal(geometry.Version, scrolled.Version);
        // M32 is the vertical shift in a Matrix3x2, the one thing scrolling should change.
        Assert.True(scrolled.World.M32 > geometry.World.M32, "the content moved up");
        // Scrolled out of the mask, it is not drawn at all.
        list.VerticalNormalizedPosition = 0f;
        k.H.Step();
        ctx.Clear();
        k.Canvas.Draw(ctx);
        Assert.Empty(ctx.Meshes);
    }

    [Fact]
    public void UiGraphicsOffTheScreenAreNotDrawn()
    {
        using var k = new UiTestKit();
        k.Box("on", new Vector2(0, 0), new Vector2(50, 50));
        k.Box("off", new Vector2(0, 3000), new Vector2(50, 50));
        k.H.Step();
        var ctx = new MeshRecordingContext();
        k.Canvas.Draw(ctx);
        // A box makes two triangle calls in this context, so two calls mean a single box. Its
        // points lie within 25 of the centre line, which shows it is the one on the screen.
        Assert.Equal(new[] { "tri", "tri" }, ctx.Calls);
        Assert.All(ctx.Points, p => Assert.InRange(p.Y, -25f, 25f));
    }

    [Fact]
    public void ADestroyedMeshGraphicLetsItsGeometryGo()
    {
        using var k = new UiTestKit();
        var g = UiBuilder.Object("Mesh", k.Root).AddComponent<RawMeshGraphic>();
        g.Source = WorldDrawingTests.Square(10);
        k.H.Step();
        // Kept in a local, so the mesh can still be examined once its graphic is destroyed.
        var geometry = g.Geometry;
        Assert.False(geometry.IsDisposed);
        g.SceneObject.Destroy();
        // Disposal is looked for after a frame, not right after Destroy.
        k.H.Step();
        Assert.True(geometry.IsDisposed);
        var ctx = new MeshRecordingContext();
        // Filling from a disposed mesh has to draw nothing and not throw.
        MeshTriangles.Fill(ctx, geometry, Matrix3x2.Identity, Color.White);
        Assert.Empty(ctx.Calls);
    }

    /// <summary>
    /// Counts its fills, so a test can tell geometry that was kept from geometry that was built
    /// again with the same content.
    /// </summary>
    private sealed class Triangle : RawMeshGraphic
    {
        public int Fills;
        /// <summary>
        /// Only appends to the lists, so the mesh passed in must be empty, or the triangle would be
        /// in it twice. The corners are red so that the tint of the graphic can be told apart from
        /// the mesh's own colour.
        /// </summary>
        protected override void FillMesh(Mesh m)
        {
            Fills++;
            m.Vertices.AddRange(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(0, 10, 0) });
            m.Colors.AddRange(new[] { Color.Red, Color.Red, Color.Red });
            m.Triangles.AddRange(new[] { 0, 1, 2 });
        }
    }
}
