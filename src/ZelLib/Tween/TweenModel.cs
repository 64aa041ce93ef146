using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace ZelUtil.Tween;

/// <summary>
/// One tween or timer, pooled: a four-float value running from an origin by a difference over
/// a time, shaped by an ease, written to a target by an applier, with start, update, repeat and
/// completion callbacks. A model object serves many tweens; the tween itself is (model, Id).
/// </summary>
public sealed class TweenModel : IEaseData, IUpdateData
{
    public const int DESTORY_WAIT_3FRAME = 3;
    public const int DESTORY_READY_TO_RECYCLE = 1;
    public const int DESTORY_NOT = 0;

    // A model is made whole: reused in any role (a tween, a group) it makes nothing new.
    internal TweenModel(TweenPool _pool)
    {
        pool = _pool;
        childList = new List<TweenModel>(GroupRoom);
        ownChildDataList = new List<int>(GroupRoom);
    }

    // Children a group has room for from the start: the usual groups hold two or three.
    private const int GroupRoom = 4;

    // ---- state ----

    public Vector4 CurrentValue { get; set; }
    /// <summary>Runs just before the start callbacks.</summary>
    public Action<TweenModel>? LateSetValueFunc { get; set; }
    /// <summary>Scratch of the running play (a group's children, a path, a looked-up component...).</summary>
    public object? Data { get; set; }
    /// <summary>Progress of the current cycle; groups use 0 (not started), 0.5 (running) and 1 (done).</summary>
    public float Rate { get; set; }
    public int PlayingIndex { get; set; }
    public bool IsPlaying
    {
        get => isPlaying;
        set
        {
            isPlaying = value;
            if (value) pool.Wake(this);
        }
    }
    private bool isPlaying;
    /// <summary>When set, completion leaves the model alive (children of groups).</summary>
    public bool IsLockedComplete { get; set; }
    public int CreatedFrameCount { get; set; }

    public string CallerInfo
    {
        // Composed when read, so handing out a model builds no text.
        get => callerInfo ??= callerMember + "," + callerPath + "," + callerLine.ToString(CultureInfo.InvariantCulture);
        set => callerInfo = value;
    }

    /// <summary>The per-frame step: the type's own unless one is set.</summary>
    public Action? StepAction
    {
        get => stepAction ?? StepFor(type);
        set => stepAction = value;
    }
    // Set only to replace the type's step, which is run without a delegate.
    private Action? stepAction;

    public string Name
    {
        // A pool-made model is named by its id; the text is made only when asked for.
        get => name ??= Id.ToString(CultureInfo.InvariantCulture);
        set => name = value;
    }

    public float Time { get; set; }
    public int Id { get; set; }
    /// <summary>Extra cycles; -1 repeats for ever.</summary>
    public int RepeatCount { get; set; }
    public TweenPool Pool => pool;
    public int CurrentRepeatCount { get; set; }

    public Vector4 OriginValue { get => originValue; set => originValue = value; }
    public Vector4 DiffValue { get => diffValue; set => diffValue = value; }
    public Vector4 TargetValue { get => targetValue; set => targetValue = value; }
    public SceneObject? TargetObject { get => targetObject; set => targetObject = value; }
    public List<int>? ChildDataList { get => childDataList; set => childDataList = value; }
    public string StringData { get => stringData; set => stringData = value ?? ""; }
    public bool IsDestroyed => destoryCount > 0;
    public bool IsGrouped => type is TweenType.Sequance or TweenType.Spawn;
    public int PoolIndex => pool.GetIndex(this);

    public TweenType Type
    {
        get => type;
        set { type = value; stepAction = null; }
    }

    public EaseType EaseType
    {
        get => easeType;
        set { easeType = value; easeFunc = EaseFuncs.GetFunc(value); }
    }

    public TimeType TimeType
    {
        get => timeType;
        set { timeType = value; timeFunc = TimeFuncs.GetFunc(value); }
    }

    public Action<IUpdateData> UpdateFunc
    {
        get
        {
            if (updateFunc == null) UpdateFuncs.SetUpdateFunc(this);
            return updateFunc!;
        }
        set => updateFunc = value;
    }

    public Func<IEaseData, Vector4> EaseFunc
    {
        get => easeFunc ??= EaseFuncs.GetFunc(easeType)
            ?? throw new InvalidOperationException("[ZelTween] No ease curve " + easeType);
        set => easeFunc = value;
    }

    public Func<float> TimeFunc
    {
        get => timeFunc ??= TimeFuncs.GetFunc(timeType)
            ?? throw new InvalidOperationException("[ZelTween] No time step " + timeType);
        set => timeFunc = value;
    }

    public Action? OnStartCallback;
    public Action? OnCompleteCallback;
    public Action<Vector4>? OnUpdateCallback;
    public Action<TweenModel, int>? OnRepeatCallback;

    // ---- fluent operations ----

    /// <summary>Starts or restarts the tween from rate 0 with its repeat count reset.</summary>
    public TweenModel Play(bool _needApplyInitialInformations = true)
    {
        IsPlaying = true;
        destoryCount = DESTORY_NOT;
        CurrentRepeatCount = 0;
        Data = null;
        Rate = 0f;
        if (_needApplyInitialInformations) pool.ApplyInitialInformation(Id);
        pool.UpdateMaxPlayingIndex(PoolIndex);
        return this;
    }

    /// <summary>Stops stepping; there is no resume, <see cref="Play"/> starts over.</summary>
    public TweenModel Pause()
    {
        IsPlaying = false;
        return this;
    }

    /// <summary>Stops and destroys the tween without completion, if <paramref name="_id"/> is its current id.</summary>
    public void Cancel(int _id)
    {
        if (_id != Id || destoryCount > 0) return;
        if (IsGrouped && childDataList != null)
        {
            var ids = childDataList;
            for (int i = 0; i < ids.Count; i++)
            {
                var child = pool.GetTween(ids[i]);
                child.Cancel(child.Id);
            }
        }
        Clear();
        destoryCount = DESTORY_WAIT_3FRAME;
        pool.Wake(this);
    }

    public TweenModel SubscribeStart(Action? _callback, bool _clearSubscribe = false)
    {
        if (_clearSubscribe) OnStartCallback = null;
        if (_callback != null) OnStartCallback += _callback;
        return this;
    }

    public TweenModel ClearSubscribeStart()
    {
        OnStartCallback = null;
        return this;
    }

    public TweenModel SubscribeComplete(Action? _callback, bool _clearSubscribe = false)
    {
        if (_clearSubscribe) OnCompleteCallback = null;
        if (_callback != null) OnCompleteCallback += _callback;
        return this;
    }

    public TweenModel ClearSubscribeComplete()
    {
        OnCompleteCallback = null;
        return this;
    }

    public TweenModel SubscribeUpdate(Action<Vector4>? _callback)
    {
        if (_callback != null) OnUpdateCallback += _callback;
        return this;
    }

    /// <summary>Adds a repeat callback: it gets the model and the number of the cycle that begins (from 1).</summary>
    public TweenModel SubscribeRepeat(Action<TweenModel, int>? _callback)
    {
        if (_callback != null) OnRepeatCallback += _callback;
        return this;
    }

    public TweenModel SetEase(EaseType _easeType)
    {
        EaseType = _easeType;
        return this;
    }

    public TweenModel SetCaller(string _memberName = "", string _sourceFilePath = "", int _sourceLineNumber = 0)
    {
        callerMember = _memberName;
        callerPath = _sourceFilePath;
        callerLine = _sourceLineNumber;
        callerInfo = null;
        return this;
    }

    public TweenModel SetRepeat(int _repeat)
    {
        RepeatCount = _repeat;
        return this;
    }

    public TweenModel SetRepeatForever()
    {
        RepeatCount = -1;
        return this;
    }

    /// <summary>Adds a child to this group: the child stops and waits for the group to play it.</summary>
    public TweenModel AddChild(TweenModel _tween)
    {
        var ids = childDataList
            ?? throw new InvalidOperationException("[ZelTween] " + Name + " (" + type + ") has no child list; only groups take children.");
        _tween.IsPlaying = false;
        _tween.IsLockedComplete = true;
        if (type == TweenType.Sequance) Time += _tween.Time;
        else if (type == TweenType.Spawn) Time = MathF.Max(_tween.Time, Time);
        ids.Add(_tween.Id);
        // The group's running list takes every child at its first step: room now, not then.
        childList.EnsureCapacity(ids.Count);
        return this;
    }

    /// <summary>Adds this model to the group <paramref name="_tween"/> and returns this model.</summary>
    public TweenModel AddTo(TweenModel _tween)
    {
        _tween.AddChild(this);
        return this;
    }

    /// <summary>Adds this model to the builder's innermost open group and returns this model.</summary>
    public TweenModel AddTo(MultiTween _maker)
    {
        _maker.AddChild(this);
        return this;
    }

    /// <summary>Removes <paramref name="_tween"/> from this group and, recursively, from its nested groups.</summary>
    public void RemoveChild(TweenModel _tween)
    {
        if (!IsGrouped) return;
        foreach (var child in childListOf(new List<TweenModel>())) child.RemoveChild(_tween);
        childDataList?.Remove(_tween.Id);
    }

    /// <summary>Removes this model, and a group's whole tree, from the pool's list.</summary>
    public void Remove()
    {
        pool.RemoveTween(this);
        if (!IsGrouped) return;
        foreach (var child in childListOf(new List<TweenModel>())) child.Remove();
    }

    public TweenModel SetTargetObject(SceneObject? _target)
    {
        targetObject = _target;
        return this;
    }

    public TweenModel SetTracker(TweenTracker _tracker)
    {
        _tracker.Tween = this;
        _tracker.Id = Id;
        return this;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("Name:").Append(Name).Append('\n');
        sb.Append("Hash:").Append(GetHashCode().ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("Type:").Append(type.ToString()).Append('\n');
        sb.Append("Id : ").Append(Id.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("TargetObject:").Append(targetObject?.Name ?? "null").Append('\n');
        sb.Append("OriginValue:").Append(format(originValue)).Append('\n');
        sb.Append("DiffValue:").Append(format(diffValue)).Append('\n');
        sb.Append("CurrentValue:").Append(format(CurrentValue)).Append('\n');
        sb.Append("Time:").Append(Time.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("IsPlaying:").Append(IsPlaying ? "True" : "False").Append('\n');
        sb.Append("destoryCount:").Append(destoryCount.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("RepeatCount:").Append(RepeatCount.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("CurrentRepeatCount:").Append(CurrentRepeatCount.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("ChildCount:").Append((childDataList?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    // ---- fields ----

    internal TweenPool pool;
    internal List<int>? childDataList;
    internal string stringData = "";
    internal TweenType type;
    internal EaseType easeType;
    internal TimeType timeType;
    internal SceneObject? targetObject;
    internal Vector4 originValue;
    internal Vector4 diffValue;
    internal Vector4 targetValue;
    internal int destoryCount;
    internal Func<float>? timeFunc;
    internal Action<IUpdateData>? updateFunc;
    internal Func<IEaseData, Vector4>? easeFunc;
    internal int sequanceIndex;

    private string? name;
    private string? callerInfo = "";
    private string callerMember = "";
    private string callerPath = "";
    private int callerLine;

    // One delegate per step kind, made only when the step is asked for as a delegate.
    private Action? singleStep;
    private Action? sequenceStep;
    private Action? spawnStep;
    // The group's child list for one cycle; reused so replays make no new list.
    private readonly List<TweenModel> childList;

    // The child id list this model holds whenever it is a group, kept across its uses from the
    // pool: a group made of a recycled model makes no new list.
    private readonly List<int> ownChildDataList;

    /// <summary>This model's own child id list, emptied.</summary>
    internal List<int> OwnChildDataList()
    {
        ownChildDataList.Clear();
        return ownChildDataList;
    }

    internal Action StepFor(TweenType t) => t switch
    {
        TweenType.Sequance or TweenType.Virtual => sequenceStep ??= runSequenceStep,
        TweenType.Spawn => spawnStep ??= runSpawnStep,
        _ => singleStep ??= runSingleStep,
    };

    /// <summary>Runs the step action (the type's own when none is set).</summary>
    internal void RunStep()
    {
        if (stepAction != null)
        {
            stepAction();
            return;
        }
        // The built-in steps are called directly: a model that changes role makes no delegate.
        switch (type)
        {
            case TweenType.Sequance or TweenType.Virtual: runSequenceStep(); break;
            case TweenType.Spawn: runSpawnStep(); break;
            default: runSingleStep(); break;
        }
    }

    /// <summary>Names the model by its id (the text is made when first read).</summary>
    internal void NameById() => name = null;

    // ---- steps ----

    private void runSingleStep()
    {
        var clock = timeFunc ?? TimeFunc;
        // The scaled step is the pool's host's frame time: what TimeFuncs.ScaledTime reads while it steps.
        float dt = ReferenceEquals(clock, TimeFuncs.ScaledFunc) ? pool.ScaledDeltaTime : clock();
        if (Rate == 0f && CurrentRepeatCount == 0)
        {
            LateSetValueFunc?.Invoke(this);
            OnStartCallback?.Invoke();
        }
        // A zero time reaches the end at the first step, whatever the frame's step (0/0 would be NaN).
        Rate = Time == 0f ? 1f : MathF.Min(1f, Rate + dt / Time);
        var ease = easeFunc ?? EaseFunc;
        CurrentValue = EaseFuncs.IsStandard(easeType, ease)
            ? EaseFuncs.Evaluate(easeType, originValue, diffValue, Rate)
            : ease(this);
        var apply = updateFunc ?? UpdateFunc;
        if (!ReferenceEquals(apply, UpdateFuncs.NoneFunc)) apply(this);
        OnUpdateCallback?.Invoke(CurrentValue);
        if (Rate == 1f)
        {
            if (RepeatCount == CurrentRepeatCount)
            {
                Complete();
                Data = null;
            }
            else
            {
                Rate = 0f;
                CurrentRepeatCount++;
                OnRepeatCallback?.Invoke(this, CurrentRepeatCount);
            }
        }
    }

    private void runSequenceStep()
    {
        if (Rate == 0f)
        {
            LateSetValueFunc?.Invoke(this);
            OnStartCallback?.Invoke();
            Rate = 0.5f;
            var list = ChildList();
            Data = list;
            sequanceIndex = 0;
            if (list.Count == 0)
            {
                Complete();
                return;
            }
            list[0].Play(false);
            return;
        }

        var children = runningChildren();
        if (sequanceIndex < children.Count)
        {
            if (!children[sequanceIndex].IsPlaying)
            {
                sequanceIndex++;
                if (sequanceIndex < children.Count) children[sequanceIndex].Play(false);
            }
            OnUpdateCallback?.Invoke(CurrentValue);
        }
        else cycleDone();
    }

    private void runSpawnStep()
    {
        if (Rate == 0f)
        {
            LateSetValueFunc?.Invoke(this);
            OnStartCallback?.Invoke();
            Rate = 0.5f;
            var list = ChildList();
            for (int i = 0; i < list.Count; i++) list[i].Play(false);
            Data = list;
        }

        var children = runningChildren();
        if (children.Count == 0)
        {
            cycleDone();
            return;
        }
        for (int i = children.Count - 1; i >= 0; i--)
            if (!children[i].IsPlaying) children.RemoveAt(i);
        OnUpdateCallback?.Invoke(CurrentValue);
    }

    private void cycleDone()
    {
        if (RepeatCount == CurrentRepeatCount)
        {
            Rate = 1f;
            Complete();
            Data = null;
        }
        else
        {
            CurrentRepeatCount++;
            Data = null;
            Rate = 0f;
            OnRepeatCallback?.Invoke(this, CurrentRepeatCount);
        }
    }

    private List<TweenModel> runningChildren() =>
        Data as List<TweenModel> ?? throw new InvalidOperationException("[ZelTween] Group " + Name + " lost its child list.");

    /// <summary>The models of the child ids, in order; empty for paths, whose list holds points.</summary>
    internal List<TweenModel> ChildList() => childListOf(childList);

    // Designer edits get their own list: the kept one may be a running group's Data.
    private List<TweenModel> childListOf(List<TweenModel> list)
    {
        list.Clear();
        if (childDataList == null || type is TweenType.Bezier or TweenType.BezierWorld) return list;
        for (int i = 0; i < childDataList.Count; i++) list.Add(pool.GetTween(childDataList[i]));
        return list;
    }

    // ---- completion and clearing ----

    internal void Complete()
    {
        IsPlaying = false;
        OnCompleteCallback?.Invoke();
        if (!IsLockedComplete) Destroy();
    }

    internal void Destroy()
    {
        if (childDataList != null && type is not (TweenType.Bezier or TweenType.BezierWorld))
        {
            var ids = childDataList;
            for (int i = 0; i < ids.Count; i++) pool.GetTween(ids[i]).Destroy();
        }
        if (!pool.IsLocked) Clear();
        destoryCount = DESTORY_WAIT_3FRAME;
        pool.Wake(this);
    }

    internal void Clear()
    {
        OnStartCallback = null;
        OnCompleteCallback = null;
        OnUpdateCallback = null;
        OnRepeatCallback = null;
        LateSetValueFunc = null;
        Rate = 0f;
        easeType = EaseType.Linear;
        easeFunc = EaseFuncs.GetFunc(EaseType.Linear);
        updateFunc = null;
        timeType = TimeType.Scaled;
        timeFunc = TimeFuncs.GetFunc(TimeType.Scaled);
        IsPlaying = false;
        RepeatCount = 0;
        Data = null;
        destoryCount = DESTORY_NOT;
        CurrentRepeatCount = 0;
        childDataList = null;
        Type = TweenType.None;
        IsLockedComplete = false;
        targetObject = null;
        CreatedFrameCount = 0;
        callerInfo = "";
    }

    private static string format(Vector4 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z}, {v.W})");
}
