using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Text;
using Engine;

namespace ZelUtil.Tween;

/// <summary>
/// Owns a list of tween models, hands them out (reusing destroyed ones after a three-frame
/// countdown) and steps every playing model once per frame. Also carries the queue through
/// which other threads hand actions to the main thread, and a pool placed in a scene can
/// carry designer-made groups with their initial states.
/// </summary>
public sealed class TweenPool : Component
{
    /// <summary>Ids of the designer-made groups, in order.</summary>
    public List<int>? GroupIdList;
    /// <summary>Every model of the pool: groups, children and tweens.</summary>
    public List<TweenModel>? TweenList;
    /// <summary>Initial states per group id.</summary>
    public List<InitialInformations>? InitialList;
    /// <summary>The last list index the frame step visits.</summary>
    public int MaxPlayingIndex;
    /// <summary>While set, destroyed models keep their settings and are never handed out again.</summary>
    public bool IsLocked;

    internal int nextId;

    // ---- models ----

    /// <summary>A fresh model, already playing; the frame step skips it in the frame it was handed out.</summary>
    public TweenModel CreateModel()
    {
        TweenList ??= new List<TweenModel>(100);
        var list = TweenList;
        int frame = FrameCount;

        if (!IsLocked)
        {
            syncRecycleHint();
            for (int i = recycleHint; i < list.Count; i++)
            {
                var m = list[i];
                if (m.destoryCount != TweenModel.DESTORY_READY_TO_RECYCLE) continue;
                recycleHint = i + 1;
                return handOut(m, i, frame);
            }
            recycleHint = list.Count;
        }

        var model = new TweenModel(this);
        list.Add(model);
        return handOut(model, list.Count - 1, frame);
    }

    /// <summary>
    /// Makes models until at least <paramref name="_count"/> are free to hand out, with room for
    /// them in the pool's own lists, so a show that starts that many tweens in its frames makes
    /// nothing new. A locked pool hands out no free model and gets none.
    /// </summary>
    public void ReadyModels(int _count)
    {
        if (IsLocked) return;
        TweenList ??= new List<TweenModel>(100);
        var list = TweenList;
        int free = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].destoryCount == TweenModel.DESTORY_READY_TO_RECYCLE) free++;
        if (free < _count) list.EnsureCapacity(list.Count + _count - free);
        for (; free < _count; free++) list.Add(new TweenModel(this) { destoryCount = TweenModel.DESTORY_READY_TO_RECYCLE });
        if (idleSeen.Length < list.Count) Array.Resize(ref idleSeen, list.Count);
        byId.EnsureCapacity(list.Count);
    }

    /// <summary>Widens the window of the frame step to <paramref name="_index"/> (kept for the next pass).</summary>
    public void UpdateMaxPlayingIndex(int _index)
    {
        if (MaxPlayingIndex < _index) MaxPlayingIndex = Math.Min(_index, (TweenList?.Count ?? 0) - 1);
        isUpdatedPlayingMax = true;
    }

    public int GetIndex(TweenModel _tween)
    {
        var list = TweenList;
        if (list != null)
        {
            // The index recorded at hand-out is right unless the list was edited since.
            int hint = _tween.PlayingIndex;
            if ((uint)hint < (uint)list.Count && ReferenceEquals(list[hint], _tween))
                return hint;
            int i = list.IndexOf(_tween);
            if (i >= 0) return i;
        }
        throw new InvalidOperationException("[ZelTween] Does not find tween " + _tween.Name + "(" + _tween.Id + ")");
    }

    public TweenModel GetTween(int _id) => TweenList![GetTweenIndex(_id)];

    public int GetTweenIndex(int _id)
    {
        var list = TweenList;
        if (list != null)
        {
            // Groups look their children up by id every play, so the id is found through an
            // index kept at hand-out; the entry is checked against the list (which callers may
            // edit) and the list searched only when it does not hold.
            if (!ReferenceEquals(byIdList, list))
            {
                byId.Clear();
                byIdList = list;
            }
            if (byId.TryGetValue(_id, out var known) && known.Id == _id)
            {
                int at = indexIn(list, known);
                if (at >= 0) return at;
            }
            for (int i = 0; i < list.Count; i++)
                if (list[i].Id == _id)
                {
                    byId[_id] = list[i];
                    return i;
                }
            byId.Remove(_id);
        }
        throw new InvalidOperationException("not found tween. id = " + _id);
    }

    public TweenModel GetTween(string _name)
    {
        var list = TweenList;
        if (list != null)
            foreach (var m in list)
                if (m.Name == _name) return m;
        var names = new StringBuilder();
        if (list != null) foreach (var m in list) names.Append(m.Name).Append(',');
        throw new InvalidOperationException("not found tween. Name = " + _name + "/" + SceneObject.Name + "/" + names);
    }

    /// <summary>The next id; each read hands out a new one.</summary>
    public int NextId => nextId++;

    /// <summary>Cancels, without completion, every playing tween whose target is <paramref name="_object"/>.</summary>
    public void Cancel(SceneObject? _object)
    {
        if (_object == null || _object.IsDestroyed) return;
        var list = TweenList;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (m.targetObject == _object && m.IsPlaying) m.Cancel(m.Id);
        }
    }

    /// <summary>Cancels, without completion, every playing tween of the pool.</summary>
    public void CancelAll()
    {
        var list = TweenList;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (m.IsPlaying) m.Cancel(m.Id);
        }
    }

    /// <summary>The tracker kept under that name, made empty on first request.</summary>
    public TweenTracker GetTracker(string _id)
    {
        if (!trackers.TryGetValue(_id, out var t))
        {
            t = new TweenTracker();
            trackers[_id] = t;
        }
        return t;
    }

    /// <summary>Queues an action (from any thread) to run on the main thread at the end of the next frame step.</summary>
    public void RunOnMainThread(Action? _func)
    {
        lock (funcOnMainList)
        {
            if (_func == null) return;
            funcOnMainList.Add(_func);
            Thread.MemoryBarrier();
            useThreadDispather = true;
        }
    }

    /// <summary>Keeps the pool's object across scene loads.</summary>
    public void DontDestroy() => SceneObject.MarkPersistent();

    /// <summary>Removes the model from the list.</summary>
    public void RemoveTween(TweenModel _tween)
    {
        TweenList?.Remove(_tween);
        forget(_tween);
        recycleHint = 0;
    }

    // ---- initial states ----

    public InitialInformations? GetInitialInformations(int _groupId)
    {
        var list = InitialList;
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].TargetTweenId == _groupId) return list[i];
        return null;
    }

    public void ApplyInitialInformation(int _groupId) => GetInitialInformations(_groupId)?.Apply();

    // ---- designer-made groups ----

    public void AddGroup()
    {
        var group = ZelTween.Sequance(this, "AddGroup", ownSourcePath(), 99);
        group.Name = "Group" + group.Id;
        (GroupIdList ??= new List<int>()).Add(group.Id);
    }

    public TweenModel GetGroup(int _groupIndex)
    {
        var ids = GroupIdList ?? throw new ArgumentOutOfRangeException(nameof(_groupIndex), "The pool has no groups.");
        return GetTween(ids[_groupIndex]);
    }

    public void RemoveGroup(TweenModel _group)
    {
        GroupIdList?.Remove(_group.Id);
        InitialList?.RemoveAll(x => x.TargetTweenId == _group.Id);
        _group.Remove();
    }

    public void AddTween(TweenModel _group, TweenModel _tween) => _group.AddChild(_tween);

    public void AddChildTween(TweenModel _parent, TweenModel _child) => _parent.AddChild(_child);

    public void RemoveTween(TweenModel _group, TweenModel _tween)
    {
        _group.RemoveChild(_tween);
        _tween.Remove();
    }

    /// <summary>The path of <paramref name="_target"/> from the pool's object, beginning with that object's name.</summary>
    public string GetTargetPath(SceneObject? _target) => findTargetPath(SceneObject, _target);

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public string findTargetPath(SceneObject _parent, SceneObject? _target)
    {
        if (_target == null) return "";
        if (_target == _parent) return _parent.Name;
        foreach (var child in _parent.Children)
        {
            if (child == _target) return _parent.Name + "/" + child.Name;
            var below = findTargetPath(child, _target);
            if (below.Length > 0) return _parent.Name + "/" + below;
        }
        return "";
    }

    /// <summary>The object a <see cref="GetTargetPath"/> path names, or none when a part is missing.</summary>
    public SceneObject? GetTargetObject(string _path)
    {
        var parts = _path.Split('/');
        var at = SceneObject;
        for (int i = 1; i < parts.Length; i++)
        {
            SceneObject? next = null;
            foreach (var child in at.Children)
                if (child.Name == parts[i]) { next = child; break; }
            if (next == null) return null;
            at = next;
        }
        return at;
    }

    public void RefindAllTargetObject() => throw new InvalidOperationException("[ZelTween] for Editor method");

    public void RefindTargetObject(TweenModel _group) => throw new InvalidOperationException("[ZelTween] for Editor method");

    // ---- frame step ----

    protected override void Update() => StepFrame();

    /// <summary>Steps every playing model once, counts down destroyed ones, then drains the main-thread queue.</summary>
    internal void StepFrame()
    {
        TweenList ??= new List<TweenModel>();
        var list = TweenList;
        int frame = FrameCount;
        int last = -1;
        ExceptionDispatchInfo? error = null;

        if (MaxPlayingIndex >= 0)
        {
            // Fixed for the pass: a model started beyond it waits for the next frame.
            int end = Math.Min(MaxPlayingIndex, list.Count - 1);
            int i = 0;
            while (true)
            {
                // The handler sits outside the loop so the loop itself stays lean; a failure
                // resumes with the next model.
                try
                {
                    if (idleSeen.Length < list.Count) Array.Resize(ref idleSeen, Math.Max(list.Count, idleSeen.Length * 2));
                    var seen = idleSeen;
                    for (; i <= end && i < list.Count; i++)
                    {
                        var m = list[i];
                        if (ReferenceEquals(seen[i], m)) continue;
                        if (m.IsPlaying)
                        {
                            if (m.destoryCount > 0) continue;
                            last = i;
                            if (m.CreatedFrameCount != frame) m.RunStep();
                        }
                        else if (m.destoryCount >= 2)
                        {
                            m.destoryCount--;
                            if (m.destoryCount == TweenModel.DESTORY_READY_TO_RECYCLE && i < recycleHint) recycleHint = i;
                            last = i;
                        }
                        else seen[i] = m;
                    }
                    break;
                }
                catch (Exception e)
                {
                    if (i < list.Count)
                    {
                        var m = list[i];
                        Log.Warning("[ZelTween] Error In Update /" + m.type + "/" + m.CallerInfo);
                    }
                    error = ExceptionDispatchInfo.Capture(e);
                    last = i;
                    i++;
                }
            }
        }

        if (!isUpdatedPlayingMax) MaxPlayingIndex = last;
        isUpdatedPlayingMax = false;

        drainMainThreadQueue();
        error?.Throw();
    }

    // Runs the queued actions outside the lock: an action may queue more (they run next frame),
    // and one that throws is logged without stopping or repeating the others.
    private void drainMainThreadQueue()
    {
        if (!useThreadDispather) return;
        Thread.MemoryBarrier();
        lock (funcOnMainList)
        {
            drainList.AddRange(funcOnMainList);
            funcOnMainList.Clear();
            Thread.MemoryBarrier();
            useThreadDispather = false;
        }
        try
        {
            for (int i = 0; i < drainList.Count; i++)
            {
                try { drainList[i](); }
                catch (Exception e) { Log.Exception(e, "[ZelTween] Error in main-thread action"); }
            }
        }
        finally { drainList.Clear(); }
    }

    // ---- private ----

    private bool isUpdatedPlayingMax;
    private readonly Dictionary<string, TweenTracker> trackers = new();
    private volatile bool useThreadDispather;
    // Room from the start, so the first actions queued make nothing new in a frame.
    private readonly List<Action> funcOnMainList = new(16);
    private readonly List<Action> drainList = new(16);

    // The model each index held when the frame step last found it idle (neither playing nor
    // counting down its destroy): the step passes it by untouched, so a long list of spent
    // models costs a compare each a frame. Playing or destroying wakes it.
    private TweenModel?[] idleSeen = Array.Empty<TweenModel?>();

    /// <summary>The model plays or counts down its destroy: the frame step looks at it again.</summary>
    internal void Wake(TweenModel m)
    {
        var list = TweenList;
        if (list == null) return;
        int i = m.PlayingIndex;
        // Elsewhere only when the list was edited since hand-out.
        if ((uint)i >= (uint)list.Count || !ReferenceEquals(list[i], m)) i = list.IndexOf(m);
        if ((uint)i < (uint)idleSeen.Length && ReferenceEquals(idleSeen[i], m)) idleSeen[i] = null;
    }

    // Id to model of the tweens handed out from byIdList; a recycled model's old id leaves it.
    private readonly Dictionary<int, TweenModel> byId = new();
    private List<TweenModel>? byIdList;

    private void forget(TweenModel m)
    {
        if (byId.TryGetValue(m.Id, out var known) && ReferenceEquals(known, m)) byId.Remove(m.Id);
    }

    // The model's place: the one recorded at hand-out unless the list was edited since.
    private static int indexIn(List<TweenModel> list, TweenModel m)
    {
        int i = m.PlayingIndex;
        if ((uint)i < (uint)list.Count && ReferenceEquals(list[i], m)) return i;
        return list.IndexOf(m);
    }

    // No model below this index is ready for reuse, so hand-out need not rescan the front of the list.
    private int recycleHint;
    private List<TweenModel>? recycleHintList;

    private void syncRecycleHint()
    {
        if (!ReferenceEquals(recycleHintList, TweenList) || recycleHint > TweenList!.Count)
        {
            recycleHintList = TweenList;
            recycleHint = 0;
        }
    }

    private TweenModel handOut(TweenModel m, int index, int frame)
    {
        m.Clear();
        forget(m);
        m.Id = NextId;
        if (!ReferenceEquals(byIdList, TweenList))
        {
            byId.Clear();
            byIdList = TweenList;
        }
        byId[m.Id] = m;
        m.PlayingIndex = index;
        m.NameById();
        m.CreatedFrameCount = frame;
        m.Play(true);
        return m;
    }

    [NonCopied] private FrameHost? host;
    private FrameHost Host => host ??= SceneObject.Host;

    private int FrameCount => Host.Time.FrameCount;

    /// <summary>The scaled frame time of the pool's host.</summary>
    internal float ScaledDeltaTime => Host.Time.DeltaTime;

    private static string ownSourcePath([CallerFilePath] string _path = "") => _path;
}
