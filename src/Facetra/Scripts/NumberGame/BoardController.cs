using System.Numerics;
using Engine;
using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;
using Facetra.Shared;
using Facetra.Shared.Game;
using ZelDB.Variable;
using ZelUtil.MVCSystem;
using ZelUtil.ObjectPuller;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

/// <summary>
/// The number board: the view of one number play state. Its local space is the art's space;
/// its scale is the play state's scale and its position the pan. Point, line and hint-line
/// views come from pools and follow the play state through bindings.
/// </summary>
public partial class BoardController : Component, IBoardController
{
    public SceneObject numberPointTemplate = null!;
    public SceneObject lineTemplate = null!;
    public SceneObject hintLineTemplate = null!;
    public RectTransform numberLayer = null!;
    public RectTransform lineLayer = null!;
    public RectTransform hintLineLayer = null!;
    public RectTransform effectLayer = null!;
    public FacetraController facetra = null!;
    public RectTransform rectTransform = null!;
    public PointerController pointer = null!;

    [NonCopied] private TemplatePuller<NumberPointController>? numberPuller;
    [NonCopied] private TemplatePuller<LineController>? linePuller;
    [NonCopied] private TemplatePuller<LineRenderer>? hintLinePuller;
    [NonCopied] private NumberPlayEntity? playEntity;
    [NonCopied] private ModelBinder binder = new();
    [NonCopied] private List<LineController> drewLineControllers = new();
    [NonCopied] public List<NumberPointController> PointControllerList = new();
    private Vector2 initialLocalPosition = new(1f, 1f);
    private bool isAddLineWithAnimation;
    private bool reloadVerticesFrameCount;
    [NonCopied] private readonly BoardStroke stroke;
    [NonCopied] private readonly TriangleReveal reveal;
    [NonCopied] private readonly PointFlight flight;
    [NonCopied] private readonly AutoCompleteShow autoComplete;

    /// <summary>The effect sound service; sounds play only while it is set.</summary>
    public SoundManager? SoundManager { get; set; }

    /// <summary>The bound play state, none while unbound.</summary>
    public NumberPlayEntity? PlayEntity => playEntity;

    /// <summary>Views of the drawn lines, oldest first.</summary>
    public IReadOnlyList<LineController> DrewLineControllers => drewLineControllers;

    /// <summary>The view of the stroke in progress, none between strokes.</summary>
    public LineController? DrawingLine => stroke.DrawingLine;

    /// <summary>The pool of line views, made at the first bind.</summary>
    internal TemplatePuller<LineController> LinePuller => linePuller!;

    public BoardController()
    {
        stroke = new BoardStroke(this);
        reveal = new TriangleReveal(this);
        flight = new PointFlight(this);
        autoComplete = new AutoCompleteShow(this);
    }

    public Vector2 LocalPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => setLocalPosition(value);
    }

    public Vector2 BoardSize => rectTransform.Size;

    public void Bind(NumberPlayEntity _playEntity)
    {
        if (initialLocalPosition == new Vector2(1f, 1f)) initialLocalPosition = LocalPosition;
        SoundManager = SoundManager.Instance;
        initPuller();
        hintLineLayer.SceneObject.SetActive(true);
        lineLayer.SceneObject.SetActive(true);
        playEntity = _playEntity;
        numberLayer.LocalPosition = Vector3.Zero;
        numberLayer.LocalRotation = 0f;
        reveal.Clear();
        var art = _playEntity.FacetraEntity;
        for (int i = 0; i < art.TriangleList.Count; i++) art.TriangleList[i].IsHide.AsBool = true;

        binder.BindModelToController(_playEntity.PointScale, setScale, true);
        // One subscription scales every drawn line's view: one per view would copy the scale's
        // callback list at each line drawn.
        binder.BindModelToController(_playEntity.Scale, scaleLineViews, false);
        binder.BindModelToControllerOnAdd(art.PointList, makeNumberPoint, true);
        // A rebuild of the processed art replaces its points; their old views go back to the pool.
        binder.BindModelToControllerOnRemove(art.PointList, releaseNumberPoint);
        binder.BindModelToControllerOnChangedElementForAll<LineValue>(_playEntity.DrewLineList, onChangedLine, false);
        binder.BindModelToControllerOnAdd(_playEntity.DrewLineList, addLineController, true);
        binder.BindModelToControllerOnAdd(_playEntity.HintLineList, addHintLine, true);

        facetra.SetSortingLayer("Default");
        facetra.Bind(art, BoardSize, VisibleType.InitHide);
        facetra.SetEffect(_playEntity.StaticArtValue);

        _playEntity.Scale.Setter = v => boundScale(art, v);
        setEnableLineAndPoint(true);
        pointer.SceneObject.SetActive(false);
        _playEntity.Scale.AsFloat = art.ScaleForViewAll;
        var centre = art.MinScaleCenterPosition + initialLocalPosition;
        Transform.LocalPosition = new Vector3(centre, 0f);
    }

    public void Unbind()
    {
        StopShow();
        binder.ClearBinding();
        playEntity = null;
        for (int i = 0; i < PointControllerList.Count; i++) numberPuller!.PullingObject(PointControllerList[i]);
        PointControllerList.Clear();
        for (int i = 0; i < drewLineControllers.Count; i++) linePuller!.PullingObject(drewLineControllers[i]);
        drewLineControllers.Clear();
        hintLinePuller?.PullingAllObject();
    }

    /// <summary>
    /// Makes the views of the bound art's answer lines ahead, so a show that draws them one after
    /// another only takes them from the pool instead of copying the template in its frames.
    /// </summary>
    public void ReadyAnswerLineViews()
    {
        if (playEntity == null) return;
        initPuller();
        int lines = new AnswerLineModel(playEntity).List.Count;
        linePuller!.ReadyObjects(lines - drewLineControllers.Count);
        drewLineControllers.EnsureCapacity(lines);
        // Each view taken moves into the line layer.
        lineLayer.SceneObject.EnsureChildCapacity(lineLayer.SceneObject.ChildCount + lines - drewLineControllers.Count);
    }

    public void EnableOverturn(bool _isEnabled) => facetra.EnableOverturn(_isEnabled);

    public void AlignFacetra() => facetra.SetRectToBoard();

    public void EnableLineAnimation(bool _isEnabled) => isAddLineWithAnimation = _isEnabled;

    public void PlaySound(FXType _soundType) => SoundManager?.PlayFx(_soundType);

    /// <summary>Asks for one reload of the art's vertices in the next frame.</summary>
    public void MarkVerticesDirty() => reloadVerticesFrameCount = true;

    protected override void Update()
    {
        if (!reloadVerticesFrameCount || playEntity == null) return;
        reloadVerticesFrameCount = false;
        var art = playEntity.FacetraEntity;
        art.LoadVertices(VisibleType.EachState);
        reveal.Apply(art);
    }

    // ------------------------------------------------------------------ binding

    private void initPuller()
    {
        numberPuller ??= new TemplatePuller<NumberPointController>(0, numberPointTemplate,
            v => { v.SceneObject.SetActive(false); v.Transform.LocalRotation = 0f; v.Unbind(); },
            v => { v.SceneObject.SetParent(numberLayer.SceneObject, false); v.SceneObject.SetActive(true); });
        linePuller ??= new TemplatePuller<LineController>(0, lineTemplate,
            v => { v.SceneObject.SetActive(false); v.UnBind(); },
            v => { v.SceneObject.SetParent(lineLayer.SceneObject, false); v.SceneObject.SetActive(true); v.Init(); });
        hintLinePuller ??= new TemplatePuller<LineRenderer>(0, hintLineTemplate,
            v => v.SceneObject.SetActive(false),
            v =>
            {
                v.SceneObject.SetParent(hintLineLayer.SceneObject, false);
                v.Transform.LocalPosition = Vector3.Zero;
                v.Transform.LocalScale = new Vector3(1f, 1f, 0f);
                v.SceneObject.SetActive(true);
            });
    }

    private void makeNumberPoint(LinkedPointValue point)
    {
        var view = numberPuller!.GetObject();
        view.Bind(point, playEntity!, playEntity!.numberPointFormat);
        PointControllerList.Add(view);
        binder.BindModelToController(point.IsRightAnswer, v => { if (v.AsBool) PlaySound(FXType.CompletePoint); }, false);
    }

    private void releaseNumberPoint(LinkedPointValue point)
    {
        int i = PointControllerList.FindIndex(v => v.PointValue == point);
        if (i < 0) return;
        numberPuller!.PullingObject(PointControllerList[i]);
        PointControllerList.RemoveAt(i);
    }

    private void addLineController(LineValue line)
    {
        var view = linePuller!.GetObject();
        view.ApplyScale(playEntity!.Scale.AsFloat);
        view.Bind(line);
        var (start, end) = lineEnds(line);
        view.SetPosition(0, start);
        view.SetPosition(1, isAddLineWithAnimation ? start : end);
        drewLineControllers.Add(view);
        playEntity.calcCompleteRate(line.LowPoint.Index, line.HighPoint.Index);
        if (isAddLineWithAnimation)
            ZelTween.ValueWithSpeed(new Vector4(start, 0f, 0f), new Vector4(end, 0f, 0f), 500f)
                .SubscribeUpdate(view.EndFollower);
    }

    private void scaleLineViews(IVariableReadOnly scale)
    {
        float s = scale.AsFloat;
        for (int i = 0; i < drewLineControllers.Count; i++) drewLineControllers[i].ApplyScale(s);
    }

    private (Vector2 Start, Vector2 End) lineEnds(LineValue line)
    {
        var art = playEntity!.FacetraEntity;
        var low = art.GetPointPosition(line.LowPoint.Index);
        var high = art.GetPointPosition(line.HighPoint.Index);
        return high.X < low.X ? (high, low) : (low, high);
    }

    private void onChangedLine(int index, LineValue line)
    {
        if (line != null) return;
        var view = drewLineControllers.First(v => v.LineIndex == index);
        drewLineControllers.Remove(view);
        linePuller!.PullingObject(view);
    }

    private void addHintLine(LineValue line)
    {
        var hint = hintLinePuller!.GetObject();
        var art = playEntity!.FacetraEntity;
        var from = art.GetPointPosition(line.LowPoint.Index);
        var to = art.GetPointPosition(line.HighPoint.Index);
        hint.SetPositions(new Vector3(from, 0f), new Vector3(from, 0f));
        ZelTween.ValueWithSpeed(new Vector4(from, 0f, 0f), new Vector4(to, 0f, 0f), 300f)
            .SubscribeUpdate(v => hint.Positions[1] = new Vector3(v.X, v.Y, 0f));
    }

    private void setEnableLineAndPoint(bool _isEnabled)
    {
        lineLayer.SceneObject.SetActive(_isEnabled);
        numberLayer.SceneObject.SetActive(_isEnabled);
    }

    // ------------------------------------------------------------------ bounds

    // Between half the fit-all scale and twice the scale at which the shortest line is easy to
    // draw; a lower bound above the upper one wins, and nothing but a finite scale gets through.
    // The bound belongs to the art it was made for and stays on its play state after Unbind.
    private static float boundScale(FacetraEntity<LinkedPointValue> art, float value)
    {
        float lo = art.ScaleForViewAll * 0.5f, hi = art.ScaleForMinLineView * 2f;
        if (lo > hi || float.IsNaN(value) || value < lo) return lo;
        return value > hi ? hi : value;
    }

    private void setScale(IVariableReadOnly _)
    {
        float s = playEntity!.Scale.AsFloat;
        pointer.SetScale(s);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private void setLocalPosition(Vector2 position)
    {
        if (playEntity == null)
        {
            Transform.LocalPosition = new Vector3(position, 0f);
            return;
        }
        var size = BoardSize;
        var r = playEntity.FacetraEntity.FacetraRect;
        float s = playEntity.Scale.AsFloat;
        float a = size.X / 2f - 100f - r.XMax * s, b = -(size.X / 2f - 100f) - r.X * s;
        float c = size.Y / 2f - r.YMax * s, d = -size.Y / 2f - r.Y * s;
        float x = clamp(position.X, MathF.Min(a, b) - 200f, MathF.Max(a, b) + 200f);
        float y = clamp(position.Y, MathF.Min(c, d) - 200f, MathF.Max(c, d) + 200f);
        Transform.LocalPosition = new Vector3(x, y, 0f);
    }

    private static float clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
