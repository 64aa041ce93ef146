using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using ZelDB.Variable;

namespace ZelUtil.Tween;

/// <summary>
/// The door through which the game makes tweens. Every creator takes a model from a pool (the
/// default pool unless one is given), fills it in, records its call site and returns it playing;
/// its first step comes in the next frame. Groups come back stopped.
/// </summary>
public static class ZelTween
{
    /// <summary>The time step of tweens whose time type is <see cref="TimeType.Real"/>.</summary>
    public static float realDeltaTime;

    // ---- timers and values ----

    /// <summary>Runs <paramref name="_count"/> + 1 periods, raising the repeat callbacks after each of the first <paramref name="_count"/>.</summary>
    public static TweenModel Interval(float _intervalTime, int _count, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0)
    {
        var m = CreateModel(_pool);
        m.Time = _intervalTime;
        m.Type = TweenType.None;
        m.RepeatCount = _count;
        return m.SetCaller(_memberName, _sourceFilePath, _sourceLineNumber);
    }

    public static TweenModel Delay(float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0)
    {
        var m = CreateModel(_pool);
        m.TargetObject = null;
        m.Time = _time;
        m.Type = TweenType.Delay;
        return m.SetCaller(_memberName, _sourceFilePath, _sourceLineNumber);
    }

    /// <summary>Completes at the first frame step after the one it was made in.</summary>
    public static TweenModel DelayOneFrame(TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        Delay(0f, _pool, _memberName, _sourceFilePath, _sourceLineNumber);

    public static TweenModel Value(float _from, float _to, float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        Value(new Vector4(_from, 0f, 0f, 0f), new Vector4(_to, 0f, 0f, 0f), _time, _pool, _memberName, _sourceFilePath, _sourceLineNumber);

    public static TweenModel Value(Vector4 _from, Vector4 _to, float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0)
    {
        var m = CreateModel(_pool);
        m.TargetObject = null;
        m.OriginValue = _from;
        m.DiffValue = _to - _from;
        m.Time = _time;
        m.Type = TweenType.Value;
        return m.SetCaller(_memberName, _sourceFilePath, _sourceLineNumber);
    }

    /// <summary>A value tween lasting the distance of x, y, z (w not counted) over the speed.</summary>
    public static TweenModel ValueWithSpeed(Vector4 _from, Vector4 _to, float _distancePerSecond, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0)
    {
        float distance = Vector3.Distance(xyz(_from), xyz(_to));
        // Labelled as made here, whoever called.
        return Value(_from, _to, distance / _distancePerSecond, _pool, "ValueWithSpeed", ownSourcePath(), 868);
    }

    // ---- moves ----

    public static TweenModel MoveLocal(SceneObject _object, Vector3 _to, float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        MoveLocal(_object, _object.Transform.LocalPosition, _to, _time, _pool, _memberName, _sourceFilePath, _sourceLineNumber);

    public static TweenModel MoveLocal(SceneObject _object, Vector3 _from, Vector3 _to, float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        vector3Tween(_object, _from, _to, _time, TweenType.MoveLocal, UpdateFuncs.MoveLocalFunc, _pool, _memberName, _sourceFilePath, _sourceLineNumber);

    public static TweenModel MoveWorld(SceneObject _object, Vector3 _from, Vector3 _to, float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        vector3Tween(_object, _from, _to, _time, TweenType.MoveWorld, UpdateFuncs.MoveWorldFunc, _pool, _memberName, _sourceFilePath, _sourceLineNumber);

    public static TweenModel MoveLocalWithSpeed(SceneObject _object, Vector3 _from, Vector3 _to, float _distancePerSecond, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        MoveLocal(_object, _from, _to, Vector3.Distance(_from, _to) / _distancePerSecond, _pool, _memberName, _sourceFilePath, _sourceLineNumber);

    public static TweenModel MoveLocalWithSpeed(SceneObject _object, Vector3 _to, float _distancePerSecond, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        MoveLocalWithSpeed(_object, _object.Transform.LocalPosition, _to, _distancePerSecond, _pool, _memberName, _sourceFilePath, _sourceLineNumber);

    public static TweenModel MoveWorldWithSpeed(SceneObject _object, Vector3 _from, Vector3 _to, float _distancePerSecond, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        MoveWorld(_object, _from, _to, Vector3.Distance(_from, _to) / _distancePerSecond, _pool, _memberName, _sourceFilePath, _sourceLineNumber);

    /// <summary>Moves the local x only; y and z stay what they were when the tween was made.</summary>
    public static TweenModel MoveLocalX(SceneObject _object, float _from, float _to, float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0)
    {
        var p = _object.Transform.LocalPosition;
        return targetTween(_object, new Vector4(_from, p.Y, p.Z, 0f), new Vector4(_to - _from, 0f, 0f, 0f), _time,
            TweenType.MoveLocal, UpdateFuncs.MoveLocalFunc, _pool, _memberName, _sourceFilePath, _sourceLineNumber);
    }

    /// <summary>Moves the local y only; x and z stay what they were when the tween was made.</summary>
    public static TweenModel MoveLocalY(SceneObject _object, float _from, float _to, float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0)
    {
        var p = _object.Transform.LocalPosition;
        return targetTween(_object, new Vector4(p.X, _from, p.Z, 0f), new Vector4(0f, _to - _from, 0f, 0f), _time,
            TweenType.MoveLocal, UpdateFuncs.MoveLocalFunc, _pool, _memberName, _sourceFilePath, _sourceLineNumber);
    }

    /// <summary>Moves the world position along the Bezier path through <paramref name="_to"/>, evenly by arc length.</summary>
    public static TweenModel MoveWorldByBezier(SceneObject _object, Vector3[] _to, float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0)
    {
        var m = targetTween(_object, Vector4.Zero, new Vector4(1f, 0f, 0f, 0f), _time,
            TweenType.BezierWorld, UpdateFuncs.BezierWorldFunc, _pool, _memberName, _sourceFilePath, _sourceLineNumber);
        m.ChildDataList = BezierToChildData(_to);
        return m;
    }

    public static TweenModel MoveWorldByBezierWithSpeed(SceneObject _object, Vector3[] _to, float _distancePerSecond, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0)
    {
        // The path is measured on the points as the tween stores them, and handed to the applier.
        var path = new BezierPath(ChildDataToBezier(BezierToChildData(_to)).ToArray());
        var m = MoveWorldByBezier(_object, _to, path.length / _distancePerSecond, _pool, _memberName, _sourceFilePath, _sourceLineNumber);
        m.Data = path;
        return m;
    }

    // ---- scale, size, rotation, colour ----

    public static TweenModel Scale(SceneObject _object, Vector3 _to, float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        Scale(_object, _object.Transform.LocalScale, _to, _time, _pool, _memberName, _sourceFilePath, _sourceLineNumber);

    public static TweenModel Scale(SceneObject _object, Vector3 _from, Vector3 _to, float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        vector3Tween(_object, _from, _to, _time, TweenType.Scale, UpdateFuncs.ScaleFunc, _pool, _memberName, _sourceFilePath, _sourceLineNumber);

    /// <summary>Animates the width and height (x, y) of a rect transform.</summary>
    public static TweenModel Size(RectTransform _object, Vector3 _from, Vector3 _to, float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0)
    {
        var m = vector3Tween(_object.SceneObject, _from, _to, _time, TweenType.Size, UpdateFuncs.SizeFunc, _pool, _memberName, _sourceFilePath, _sourceLineNumber);
        m.Data = _object;
        return m;
    }

    public static TweenModel Size(RectTransform _object, Vector3 _to, float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0)
    {
        var s = _object.Size;
        return Size(_object, new Vector3(s.X, s.Y, 0f), _to, _time, _pool, _memberName, _sourceFilePath, _sourceLineNumber);
    }

    /// <summary>Turns the object about z; objects here rotate about z only, so the x and y angles are 0.</summary>
    public static TweenModel RotateZ(SceneObject _object, float _fromZ, float _toZ, float _time, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0)
    {
        return targetTween(_object, new Vector4(0f, 0f, _fromZ, 0f), new Vector4(0f, 0f, _toZ - _fromZ, 0f), _time,
            TweenType.Rotate, UpdateFuncs.RotateFunc, _pool, _memberName, _sourceFilePath, _sourceLineNumber);
    }

    /// <summary>
    /// Cycles the colour of a UI graphic (or renderer) through six hue segments over
    /// <paramref name="_time"/>, yellow, red, magenta, blue, cyan, green and back, with the
    /// alpha read from <paramref name="_alpha"/> at every update.
    /// </summary>
    public static TweenModel Rainbow(Component _uigraphic, float _time, FloatVariable _alpha, TweenPool? _puller = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        Rainbow(_uigraphic, _time, () => _alpha.AsFloat, _puller, _memberName, _sourceFilePath, _sourceLineNumber);

    internal static TweenModel Rainbow(Component _uigraphic, float _time, Func<float> _alpha, TweenPool? _puller,
        string _memberName, string _sourceFilePath, int _sourceLineNumber)
    {
        var m = Value(0f, 6f, _time, _puller, _memberName, _sourceFilePath, _sourceLineNumber);
        m.SubscribeUpdate(v => TweenTargets.SetColor(_uigraphic, RainbowColor(v.X, _alpha())));
        m.TargetObject = _uigraphic.SceneObject;
        return m;
    }

    /// <summary>The colour at v (0 to 6) of the rainbow cycle; 6 gives the colour of 0.</summary>
    public static Color RainbowColor(float v, float alpha)
    {
        if (v < 1f) return new Color(1f, 1f - v, 0f, alpha);
        if (v < 2f) return new Color(1f, 0f, v - 1f, alpha);
        if (v < 3f) return new Color(3f - v, 0f, 1f, alpha);
        if (v < 4f) return new Color(0f, v - 3f, 1f, alpha);
        if (v < 5f) return new Color(0f, 1f, 5f - v, alpha);
        return new Color(v - 5f, 1f, 0f, alpha);
    }

    // ---- groups ----

    /// <summary>An empty, stopped group whose children run one after another; play it once they are added.</summary>
    public static TweenModel Sequance(TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        group(TweenType.Sequance, _pool, _memberName, _sourceFilePath, _sourceLineNumber);

    /// <summary>An empty, stopped group whose children run together; play it once they are added.</summary>
    public static TweenModel Spawn(TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        group(TweenType.Spawn, _pool, _memberName, _sourceFilePath, _sourceLineNumber);

    public static MultiTween Multi() => new();

    public static TweenTracker Tracker(TweenModel? _tween) => new(_tween);

    // ---- cancelling, threads, routines ----

    /// <summary>Cancels every playing tween aimed at the object, without completion.</summary>
    public static void Cancel(SceneObject? _targetObject, TweenPool? _pool = null)
    {
        if (IsAlive(_pool)) _pool!.Cancel(_targetObject);
        else if (liveDefaultPool() is TweenPool pool) pool.Cancel(_targetObject);
    }

    /// <summary>Cancels every playing tween of the pool, without completion.</summary>
    public static void CancelAll(TweenPool? _pool = null)
    {
        if (IsAlive(_pool)) _pool!.CancelAll();
        else if (liveDefaultPool() is TweenPool pool) pool.CancelAll();
    }

    /// <summary>
    /// Queues an action, from any thread, to run on the main thread at the end of the default
    /// pool's next frame step. A thread outside every host's flow of control (a network's own,
    /// pool work queued without the flow) reaches the program's one running host.
    /// </summary>
    public static void RunOnMainThread(Action _func)
    {
        if (_func == null) return;
        var host = FrameHost.Current ?? FrameHost.OnlyRunning ?? throw new InvalidOperationException(
            "[ZelTween] No frame host is running on this thread and none is the only one: queue on a host's pool instead.");
        RunOnMainThread(host, _func);
    }

    /// <summary>Queues an action, from any thread, to run on the given host's main thread.</summary>
    internal static void RunOnMainThread(FrameHost _host, Action _func)
    {
        var pool = _host.Services.Get<DefaultPoolSlot>()?.Pool;
        if (pool != null && !pool.IsDestroyed) { pool.RunOnMainThread(_func); return; }
        if (_host.IsMainThread && FrameHost.Current == _host) { DefaultPool.RunOnMainThread(_func); return; }
        // No pool yet and engine objects can be made on the main thread only: make it there.
        _host.MainThread.Post(static state => DefaultPool.RunOnMainThread((Action)state!), _func);
    }

    /// <summary>Runs a step routine on the default pool's persistent object.</summary>
    public static Routine StartCoroutine(IEnumerator _func) => DefaultPool.StartRoutine(_func);

    /// <summary>Makes models ahead until the pool has <paramref name="_count"/> free (<see cref="TweenPool.ReadyModels"/>).</summary>
    public static void ReadyModels(int _count, TweenPool? _pool = null) => (IsAlive(_pool) ? _pool! : DefaultPool).ReadyModels(_count);

    /// <summary>Step 1 of every creator: a model from the given pool, or from the default pool.</summary>
    public static TweenModel CreateModel(TweenPool? _pool) => (IsAlive(_pool) ? _pool! : DefaultPool).CreateModel();

    /// <summary>The running host's default pool, made on first use (and again after it was destroyed).</summary>
    public static TweenPool DefaultPool
    {
        get
        {
            var host = FrameHost.RequireCurrent();
            // Every tween made without a pool comes here: the thread remembers the last host's slot.
            var slot = lastSlot;
            if (slot == null || slot.Host != host) lastSlot = slot = DefaultPoolSlot.Of(host);
            var pool = slot.Pool;
            if (pool == null || pool.IsDestroyed) slot.Pool = pool = createPool();
            return pool;
        }
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static TweenPool createPool()
    {
        var o = new SceneObject("TweenPool");
        var pool = o.AddComponent<TweenPool>();
        pool.DontDestroy();
        return pool;
    }

    // ---- Bezier points as stored in a tween ----

    /// <summary>x, y and z of each point times 1000, truncated toward zero.</summary>
    public static List<int> BezierToChildData(Vector3[] _vezier)
    {
        var list = new List<int>(_vezier.Length * 3);
        foreach (var p in _vezier)
        {
            list.Add((int)(p.X * 1000f));
            list.Add((int)(p.Y * 1000f));
            list.Add((int)(p.Z * 1000f));
        }
        return list;
    }

    public static List<Vector3> ChildDataToBezier(List<int>? _childDataList)
    {
        var list = new List<Vector3>();
        if (_childDataList == null) return list;
        for (int i = 0; i + 2 < _childDataList.Count; i += 3)
            list.Add(new Vector3(_childDataList[i] / 1000f, _childDataList[i + 1] / 1000f, _childDataList[i + 2] / 1000f));
        return list;
    }

    // ---- private ----

    [ThreadStatic] private static DefaultPoolSlot? lastSlot;

    /// <summary>The running host's default pool when it has a live one; none is made.</summary>
    private static TweenPool? liveDefaultPool()
    {
        var pool = FrameHost.Current?.Services.Get<DefaultPoolSlot>()?.Pool;
        return IsAlive(pool) ? pool : null;
    }

    /// <summary>
    /// Leaving a scene that stays loaded cancels the default pool's tweens. A load that unloaded
    /// the previous scene first (every load of this engine) leaves them running.
    /// </summary>
    internal static void OnActiveSceneChanged(string _previous, string _next)
    {
        var host = FrameHost.Current;
        if (host == null || !isSceneLoaded(host, _previous, _next)) return;
        liveDefaultPool()?.CancelAll();
    }

    private static bool isSceneLoaded(FrameHost host, string scene, string next)
    {
        // A reload of the same scene has unloaded it; its name now belongs to the new objects.
        if (string.IsNullOrEmpty(scene) || scene == next) return false;
        foreach (var root in host.Roots)
            if (!root.IsDestroyed && !root.IsPersistent && root.Scene == scene) return true;
        return false;
    }

    internal static bool IsAlive(TweenPool? pool) =>
        pool != null && !pool.IsDestroyed && pool.SceneObject.Host == FrameHost.Current;

    private static TweenModel vector3Tween(SceneObject _object, Vector3 _from, Vector3 _to, float _time, TweenType _type,
        Action<IUpdateData> _applier, TweenPool? _pool, string _memberName, string _sourceFilePath, int _sourceLineNumber) =>
        targetTween(_object, new Vector4(_from, 0f), new Vector4(_to - _from, 0f), _time, _type, _applier,
            _pool, _memberName, _sourceFilePath, _sourceLineNumber);

    /// <summary>A playing tween of an object, applied by <paramref name="_applier"/>.</summary>
    private static TweenModel targetTween(SceneObject _object, Vector4 _origin, Vector4 _diff, float _time, TweenType _type,
        Action<IUpdateData> _applier, TweenPool? _pool, string _memberName, string _sourceFilePath, int _sourceLineNumber)
    {
        var m = CreateModel(_pool);
        m.TargetObject = _object;
        m.OriginValue = _origin;
        m.DiffValue = _diff;
        m.Time = _time;
        m.Type = _type;
        m.UpdateFunc = _applier;
        return m.SetCaller(_memberName, _sourceFilePath, _sourceLineNumber);
    }

    private static TweenModel group(TweenType _type, TweenPool? _pool, string _memberName, string _sourceFilePath, int _sourceLineNumber)
    {
        var m = CreateModel(_pool);
        m.OriginValue = Vector4.Zero;
        m.DiffValue = Vector4.Zero;
        m.Time = 0f;
        m.Type = _type;
        m.easeFunc = null;
        m.IsPlaying = false;
        m.ChildDataList = m.OwnChildDataList();
        return m.SetCaller(_memberName, _sourceFilePath, _sourceLineNumber);
    }

    private static Vector3 xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    private static string ownSourcePath([CallerFilePath] string _path = "") => _path;
}
