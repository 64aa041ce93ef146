using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared;
using Facetra.Shared.Game;
using ZelUtil.MVCSystem;

namespace Facetra.Game.Shared.Controller;

/// <summary>
/// The board of the drag-points mode and the level editor: the art drawn by a renderer sized to
/// the board's rectangle, one view per answer point on the answer layer, one per quest point on
/// the quest layer and, in play view, one colour dot per triangle on the colour layer. It
/// follows the art's effect values and the play state's scale; a game screen pans it.
/// </summary>
public class BoardController : Component, IBoardController
{
    public SceneObject answerPointTemplate = null!;
    public SceneObject questPointTemplate = null!;
    public SceneObject colorPointTemplate = null!;
    public RectTransform answerLayer = null!;
    public RectTransform questLayer = null!;
    public RectTransform colorLayer = null!;
    public FacetraController facetra = null!;
    public RectTransform rectTransform = null!;
    /// <summary>The board's border; may be none.</summary>
    public SpriteRenderer? border;
    [NonCopied] public PlayEntity? playEntity;
    [NonCopied] public ModelBinder binder = new();

    public Vector2 LocalPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value, 0f);
    }

    /// <summary>Binds a play state, shown in the given view; replaces the views, mesh and layers of an earlier bind.</summary>
    public void Bind(PlayEntity _playEntity, DrawType _mode)
    {
        playEntity = _playEntity;
        _playEntity.DrawMode.AsEnum = _mode;

        var art = _playEntity.FacetraEntity;
        art.PointList.SubscribeOnAdded(p => makeAnswerPoint(p, -1));
        art.PointList.SubscribeOnRemoved(p => p.IsRemoved.AsBool = true);
        _playEntity.QuestPointList.SubscribeOnAdded(p => makeQuestPoint(p, -1));
        _playEntity.QuestPointList.SubscribeOnRemoved(p => p.IsRemoved.AsBool = true);
        if (_playEntity.ViewMode == ViewMode.Edit) _playEntity.Snapshot.OnApply += showAppliedState;

        var record = _playEntity.StaticArtValue;
        binder.BindModelToController(record.UseEffect, v => facetra.EnableEffect(v.AsBool), false);
        binder.BindModelToController(record.EffectHue, v => facetra.SetHue(v.AsFloat), false);
        binder.BindModelToController(record.EffectBrigtness, v => facetra.SetBrightness(v.AsFloat), false);
        binder.BindModelToController(record.EffectContrast, v => facetra.SetContrast(v.AsFloat), false);
        binder.BindModelToController(record.EffectSaturation, v => facetra.SetSaturation(v.AsFloat), false);
        facetra.SetSortingLayer("Default");
        facetra.SetEffect(record);

        destroyChildren(questLayer);
        destroyChildren(answerLayer);
        destroyChildren(colorLayer);

        // Building the mesh empties and refills the point lists, which makes the point views.
        facetra.Bind(art, rectTransform.Size, VisibleType.ForcedVisibleAll);

        if (_playEntity.ViewMode == ViewMode.Play)
        {
            for (int i = 0; i < art.TriangleList.Count; i++)
            {
                var dot = Objects.Instantiate(colorPointTemplate, colorLayer.SceneObject);
                dot.SetActive(true);
                dot.GetComponent<ColorPointController>()!.Bind(_playEntity, i);
            }
            EnableColorLayer(true);
        }
        EnableAnswerLayer(true);
        EnableQuestLayer(true);

        _playEntity.Scale.Subscribe(v =>
        {
            float s = v.AsFloat;
            Transform.LocalScale = new Vector3(s, s, 1f);
        }, true);
        Transform.Position = Vector3.Zero;
    }

    /// <summary>Only the effect bindings end; the point views keep following their points and the board the scale.</summary>
    public void Unbind() => binder.ClearBinding();

    /// <summary>Reloads the art's vertices for the play state's current view.</summary>
    public void ReloadVerticesAuto() => ReloadVertices(playEntity!.DrawMode.AsEnum);

    public void ReloadVertices(DrawType drawMode)
    {
        var e = playEntity!;
        e.FacetraEntity.LoadVertices(drawMode, -1);
        if (drawMode == DrawType.Quest) placeQuestVertices(e);
    }

    public void ReloadMesh() => ReloadMesh(playEntity!.DrawMode.AsEnum);

    /// <summary>Sets the view and builds the mesh anew, so the point lists and their views are rebuilt.</summary>
    public void ReloadMesh(DrawType mode)
    {
        var e = playEntity!;
        e.DrawMode.AsEnum = mode;
        facetra.Bind(e.FacetraEntity, rectTransform.Size, VisibleType.ForcedVisibleAll);
    }

    /// <summary>
    /// Sets the view and shows the record's corners as <see cref="ReloadMesh(DrawType)"/> would: when
    /// they moved only as whole points, and only in changedTriangles (null: anywhere), by moving
    /// those points (their views follow) and rewriting their vertices in place; otherwise by
    /// building the mesh anew.
    /// </summary>
    public void RefreshMesh(DrawType mode, IReadOnlyList<int>? changedTriangles)
    {
        var e = playEntity!;
        e.DrawMode.AsEnum = mode;
        if (e.TryFollowMovedPoints(changedTriangles, false, VisibleType.ForcedVisibleAll, rectTransform.Size)) return;
        facetra.Bind(e.FacetraEntity, rectTransform.Size, VisibleType.ForcedVisibleAll);
    }

    /// <summary>
    /// The editor's drag of a unique answer point: every answer corner at it goes to the place,
    /// unless some corner lies there already (<see cref="FacetraValue.SetAnswerPointAll"/>), and the
    /// answer view shows it; only that point, its view and its triangles' vertices change.
    /// </summary>
    public void MoveAnswerPoint(int pointIndex, Vector2Int to)
    {
        var e = playEntity!;
        e.DrawMode.AsEnum = DrawType.Answer;
        if (e.TryMoveAnswerPoint(pointIndex, to, VisibleType.ForcedVisibleAll, rectTransform.Size)) return;
        e.StaticArtValue.SetAnswerPointAll(e.FacetraEntity.PointList[pointIndex].AsVector, to);
        ReloadMesh(DrawType.Answer);
    }

    // An undo or redo changed the triangles it names; a replaced list or a flagged view needs a build.
    private void showAppliedState()
    {
        var e = playEntity!;
        var change = e.Snapshot.LastChange;
        if (!change.AnswerListReplaced
            && e.TryFollowMovedPoints(change.AnswerTriangles, change.QuestChanged, VisibleType.ForcedVisibleAll, rectTransform.Size)) return;
        ReloadMesh();
    }

    public void SetEnableAllPoints(bool isEnabled)
    {
        EnableQuestLayer(isEnabled);
        EnableAnswerLayer(isEnabled);
        EnableColorLayer(isEnabled);
    }

    public void EnableAnswerLayer(bool isEnabled) => answerLayer.SceneObject.SetActive(isEnabled);

    public void EnableQuestLayer(bool isEnabled) => questLayer.SceneObject.SetActive(isEnabled);

    public void EnableColorLayer(bool isEnabled) => colorLayer.SceneObject.SetActive(isEnabled);

    public void EnableBorder(bool isEnabled)
    {
        if (border != null) border.Enabled = isEnabled;
    }

    public void EnableOverturn(bool isEnabled) => facetra.EnableOverturn(isEnabled);

    /// <summary>Kept for the screens that drive it; the board draws no wireframe border.</summary>
    public void SetWireframeBorder(float size) { }

    // ------------------------------------------------------------------ views

    private void makeAnswerPoint(PointValue pointValue, int index) => makePoint(answerPointTemplate, answerLayer, pointValue, index);

    private void makeQuestPoint(PointValue pointValue, int index) => makePoint(questPointTemplate, questLayer, pointValue, index);

    private void makePoint(SceneObject template, RectTransform layer, PointValue pointValue, int index)
    {
        var o = Objects.Instantiate(template, layer.SceneObject);
        o.SetActive(true);
        var view = o.GetComponent<PointController>()!;
        view.Bind(pointValue, playEntity!.Scale);
        view.Number = index;
    }

    private static void destroyChildren(RectTransform layer)
    {
        var o = layer.SceneObject;
        for (int i = o.ChildCount - 1; i >= 0; i--) o.GetChild(i).Destroy();
    }

    // The quest view draws each triangle where its quest corners are, so the art comes
    // together as the points are dragged home.
    private static void placeQuestVertices(PlayEntity e)
    {
        var mesh = e.FacetraEntity.Mesh;
        if (mesh == null) return;
        var triangles = e.QuestTriangleList;
        var vertices = mesh.Vertices;
        int n = Math.Min(triangles.Count, vertices.Count / 3);
        for (int i = 0; i < n; i++)
        {
            var t = triangles[i];
            for (int k = 0; k < 3; k++)
            {
                var p = e.QuestPointList[t[k]];
                vertices[3 * i + k] = t.IsHide.AsBool ? Vector3.Zero : new Vector3(p.X, p.Y, 0f);
            }
        }
        mesh.MarkDirty();
    }
}
