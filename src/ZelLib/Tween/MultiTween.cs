using System.Runtime.CompilerServices;

namespace ZelUtil.Tween;

/// <summary>
/// Builds trees of nested sequences and spawns: each group opened inside another becomes its
/// child; <see cref="Play"/> plays the outermost one.
/// </summary>
public sealed class MultiTween
{
    private TweenModel? mother;
    private readonly List<TweenModel> groupTween = new();

    /// <summary>The innermost open group.</summary>
    public TweenModel Current =>
        groupTween.Count > 0 ? groupTween[^1] : throw new InvalidOperationException("MultiTween Current not found");

    public void StartSequance(TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        open(ZelTween.Sequance(_pool, _memberName, _sourceFilePath, _sourceLineNumber));

    /// <summary>Opens a sequence, runs <paramref name="_sequance"/> to fill it, and closes it.</summary>
    public void Sequance(Action _sequance, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0)
    {
        StartSequance(_pool, _memberName, _sourceFilePath, _sourceLineNumber);
        _sequance();
        EndSequance();
    }

    public void EndSequance()
    {
        if (Current.Type != TweenType.Sequance) throw new InvalidOperationException("Current Tween is not Sequance");
        groupTween.RemoveAt(groupTween.Count - 1);
    }

    public void StartSpwan(TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0) =>
        open(ZelTween.Spawn(_pool, _memberName, _sourceFilePath, _sourceLineNumber));

    /// <summary>Opens a spawn, runs <paramref name="_spawn"/> to fill it, and closes it.</summary>
    public void Spawn(Action _spawn, TweenPool? _pool = null,
        [CallerMemberName] string _memberName = "", [CallerFilePath] string _sourceFilePath = "", [CallerLineNumber] int _sourceLineNumber = 0)
    {
        StartSpwan(_pool, _memberName, _sourceFilePath, _sourceLineNumber);
        _spawn();
        EndSpawn();
    }

    public void EndSpawn()
    {
        if (Current.Type != TweenType.Spawn) throw new InvalidOperationException("Current Tween is not Spawn");
        groupTween.RemoveAt(groupTween.Count - 1);
    }

    /// <summary>Adds a child to the innermost open group (an index error when none is open).</summary>
    public void AddChild(TweenModel _tween) => groupTween[groupTween.Count - 1].AddChild(_tween);

    /// <summary>Hands out the outermost group and empties the builder for reuse.</summary>
    public TweenModel? Make()
    {
        if (groupTween.Count > 0) throw new InvalidOperationException("MultiTween Count is " + groupTween.Count);
        var m = mother;
        mother = null;
        groupTween.Clear();
        return m;
    }

    /// <summary>Makes and plays the outermost group; none when no group was opened.</summary>
    public TweenModel? Play() => Make()?.Play(true);

    private void open(TweenModel group)
    {
        mother ??= group;
        groupTween.Add(group);
        if (groupTween.Count >= 2) groupTween[^2].AddChild(group);
    }
}
