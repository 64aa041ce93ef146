/*
 * Binds a real BoardController to a PlayEntity and checks that changes to the entity's values show
 * on the board's layers, point views, colour dots and mesh material. The Rig builds the board,
 * binds the entity in a chosen view mode and draw type, and steps one frame. Tests then write to
 * the art or the entity and read the views, mostly without another step, because value changes are
 * applied at once. Only the undo test steps again before it reads the views.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;
using Facetra.Scenes.Game.Shared.Controller;
using Facetra.Shared;
using Facetra.Tests.Game;

namespace Facetra.Tests.Shared;

/// <summary>The shared board on its own: its layers in play and edit view, the colour dots, the zoom, Unbind and an editor undo.</summary>
public class SharedBoardTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost H = new();
        public readonly BoardController Board;
        public readonly PlayEntity Entity;

        public Rig(FacetraValue art, ViewMode mode, DrawType draw = DrawType.Quest)
        {
            Board = SharedBoardBuilder.Build(null, new Vector2(600, 600));
            Entity = new PlayEntity(art, mode, PlayAssist.None);
            Board.Bind(Entity, draw);
            H.Step();
        }

        /// <summary>
        /// Inactive views are included, since hiding a view must not change the count; destroyed
        /// ones are left out so that a rebuild is not counted twice.
        /// </summary>
        public List<PointController> Views(RectTransform layer) =>
            layer.SceneObject.GetComponentsInChildren<PointController>(true).Where(v => !v.SceneObject.IsDestroyed).ToList();

        public List<ColorPointController> Dots() =>
            Board.colorLayer.SceneObject.GetComponentsInChildren<ColorPointController>(true).Where(v => !v.SceneObject.IsDestroyed).ToList();

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// Builds an art with one answer triangle. FillQuest runs after the triangle is added, so that
    /// the quest side, whose triangle the dot test hides and completes, is filled from it.
    /// </summary>
    private static FacetraValue oneTriangle(float r, float g, float b)
    {
        var art = new FacetraValue();
        art.ArtId.AsString = "one";
        art.AddTriangle(new TriangleAnswerData(new Vector2Int(0, 0), new Vector2Int(90, 0), new Vector2Int(0, 60), new Color(r, g, b, 0.8f)));
        art.FillQuest();
        return art;
    }

    /// <summary>
    /// Only blue differs. The channels sum to 1.4 in the first case and 1.5 in the second, which
    /// lie on either side of the change from a white to a black outline.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.5f, 0.3f, true)]
    [InlineData(0.6f, 0.5f, 0.4f, false)]
    public void AColourDotSitsOnItsTriangleInItsColourOutlinedWhiteOnDarkColours(float r, float g, float b, bool white)
    {
        using var rig = new Rig(oneTriangle(r, g, b), ViewMode.Play);
        var dot = Assert.Single(rig.Dots());
        Assert.Equal(white ? Color.White : Color.Black, dot.outline.Color);
        // The triangle's alpha of 0.8 is not taken over; the dot is opaque.
        Assert.Equal(new Color(r, g, b, 1f), dot.image.Color);
        // The dot sits at the mean of the corners: (0 + 90 + 0) / 3 = 30 and (0 + 0 + 60) / 3 =
        // 20.
        Assert.Equal(new Vector3(30, 20, 0), dot.Transform.LocalPosition);
        Assert.True(rig.Board.colorLayer.SceneObject.ActiveSelf);

        rig.Entity.QuestTriangleList[0].IsHide.AsBool = true;
        // Hiding switches off the whole dot object, whereas success is checked on the image
        // component.
        Assert.False(dot.SceneObject.ActiveSelf);
        rig.Entity.QuestTriangleList[0].IsHide.AsBool = false;
        rig.Entity.QuestTriangleList[0].IsSuccess.AsBool = true;
        Assert.False(dot.image.Enabled);
    }

    [Fact]
    public void PointViewsFollowTheirPointsAndKeepTheirSizeOnScreenWhileTheBoardZooms()
    {
        using var rig = new Rig(Arts.Diamond("d"), ViewMode.Play);
        // The diamond has 5 points and 4 triangles: one view per point on each of the two point
        // layers, and one dot per triangle.
        Assert.Equal(5, rig.Views(rig.Board.answerLayer).Count);
        Assert.Equal(5, rig.Views(rig.Board.questLayer).Count);
        Assert.Equal(4, rig.Dots().Count);

        rig.Entity.Scale.AsFloat = 2f;
        Assert.Equal(new Vector3(2, 2, 1), rig.Board.Transform.LocalScale);
        // Views are children of the scaled board, so each takes the inverse scale, 1 / 2 = 0.5, to
        // keep its size on screen.
        Assert.All(rig.Views(rig.Board.questLayer), v => Assert.Equal(0.5f, v.Transform.LocalScale.X));
        Assert.All(rig.Dots(), v => Assert.Equal(0.5f, v.Transform.LocalScale.X));

        var quest = rig.Entity.QuestPointList[2];
        // The view is looked up by position before the point moves; afterwards the old position
        // would no longer find it.
        var view = rig.Views(rig.Board.questLayer).Single(v => v.Transform.LocalPosition == new Vector3(quest.X, quest.Y, 0));
        quest.AsVector = new Vector2Int(-40, 70);
        Assert.Equal(new Vector3(-40, 70, 0), view.Transform.LocalPosition);
        quest.IsEnable.AsBool = false;
        Assert.False(view.SceneObject.ActiveSelf);

        // Zoomed down to nothing: no infinite scale reaches a view.
        rig.Entity.Scale.AsFloat = 0f;
        // 1 / 0 has no usable value, so the views keep the 0.5 from the previous scale.
        Assert.All(rig.Views(rig.Board.questLayer), v => Assert.Equal(0.5f, v.Transform.LocalScale.X));

        rig.Board.SetEnableAllPoints(false);
        Assert.False(rig.Board.questLayer.SceneObject.ActiveSelf || rig.Board.answerLayer.SceneObject.ActiveSelf || rig.Board.colorLayer.SceneObject.ActiveSelf);
    }

    [Fact]
    public void UnbindStopsTheEffectValuesButThePointViewsAndTheScaleStillFollow()
    {
        var art = Arts.Diamond("d");
        using var rig = new Rig(art, ViewMode.Play);
        // The material is fetched before Unbind so that the same object can be read on both sides
        // of it.
        var material = rig.Board.facetra.meshRenderer!.Material;
        art.EffectHue.AsFloat = 0.25f;
        Assert.Equal(0.25f, material.Get(FacetraShader.HueName));
        rig.Board.Unbind();
        art.EffectHue.AsFloat = 0.75f;
        Assert.Equal(0.25f, material.Get(FacetraShader.HueName));
        // Unbind releases the effect values only. Anyone reusing a board must expect the old
        // entity to keep moving its scale and point views.
        rig.Entity.Scale.AsFloat = 3f;
        Assert.Equal(3f, rig.Board.Transform.LocalScale.X);
        var view = rig.Views(rig.Board.answerLayer)[0];
        rig.Entity.FacetraEntity.PointList[0].AsVector = new Vector2Int(7, 9);
        Assert.Equal(new Vector3(7, 9, 0), view.Transform.LocalPosition);
    }

    // An undo that only puts corners back moves the point views it needs; one that changes the
    // triangles rebuilds the mesh and every point view.
    [Fact]
    public void InEditViewNoDotsAreMadeAndAnUndoShowsTheRestoredArtOnTheMeshAndItsPointViews()
    {
        var art = Arts.Diamond("d");
        using var rig = new Rig(art, ViewMode.Edit, DrawType.Answer);
        Assert.Empty(rig.Dots());
        // Edit view still makes answer point views, one for each of the 5 points.
        var before = rig.Views(rig.Board.answerLayer);
        Assert.Equal(5, before.Count);

        // No snapshot is saved before this edit, so Undo has to return to the state held since the
        // entity was built, with this corner at (0, 50).
        art.AnswerTriangleList[0][1].AsVector = new Vector2Int(-20, 50);
        rig.Entity.Snapshot.SaveSnapshot();
        rig.Entity.Snapshot.Undo();
        rig.H.Step();
        var after = rig.Views(rig.Board.answerLayer);
        Assert.Equal(5, after.Count);
        Assert.Contains(after, v => v.Transform.LocalPosition == new Vector3(0, 50, 0));
        Assert.DoesNotContain(after, v => v.Transform.LocalPosition == new Vector3(-20, 50, 0));
        // Undo restores the art but leaves the draw mode that was bound.
        Assert.Equal(DrawType.Answer, rig.Entity.DrawMode.AsEnum);

        // Deleting a triangle changes the structure, so moving views is not enough: those
        // collected above must be destroyed and 5 new ones made.
        art.DeleteAnswerTriangle(3);
        rig.Entity.Snapshot.SaveSnapshot();
        rig.Entity.Snapshot.Undo();
        rig.H.Step();
        Assert.All(after, v => Assert.True(v.SceneObject.IsDestroyed));
        Assert.Equal(5, rig.Views(rig.Board.answerLayer).Count);
        // Each triangle has its own three vertices, 4 x 3 = 12, so a count of 9 would mean the
        // deleted one is still missing.
        Assert.Equal(12, rig.Entity.FacetraEntity.Mesh!.Vertices.Count);
    }
}
