/*
 * Checks groups of tweens: sequences, which play their children in turn, and spawns, which play
 * them together, built either with AddTo and Play or through the nesting builder from
 * ZelTween.Multi. Callbacks write to an EventLog, and the expected strings pin both the order of
 * events and their frames. A group notices in its own step that a child has stopped, so with real
 * children its completion comes two frames after the last child's. Children stay alive until the
 * outermost group ends and are destroyed with it.
 */
using Engine;
using ZelUtil.Tween;

namespace ZelLib.Tests.Tween;

public class TweenGroupTests
{
    /// <summary>
    /// Logs name+ when the delay starts and name- when it completes, so the two marks show the
    /// frames a child occupied.
    /// </summary>
    private static TweenModel child(EventLog log, string name, float time) =>
        ZelTween.Delay(time).SubscribeStart(log.On(name + "+")).SubscribeComplete(log.On(name + "-"));

    [Fact]
    public void SequencePlaysChildrenOneAfterAnother()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var log = new EventLog();
        var seq = ZelTween.Sequance().SubscribeStart(log.On("seq+")).SubscribeComplete(log.On("seq-"));
        child(log, "a", 0.5f).AddTo(seq);
        child(log, "b", 0.25f).AddTo(seq);
        child(log, "c", 0.5f).AddTo(seq);
        // A sequence's time is the sum of its children's, 0.5 + 0.25 + 0.5, and unlike a single
        // tween it waits for Play.
        Assert.Equal(1.25f, seq.Time);
        Assert.False(seq.IsPlaying);
        seq.Play();
        // a stops in frame 2 and b steps in 4; b stops in 4 and c steps in 6 and 7; the sequence
        // ends two frames after c, in 9.
        h.Step(10);
        // Each next child is started in the frame the group sees the previous one stopped; a child
        // beyond the pass's window takes its first step in the frame after.
        Assert.Equal("1:seq+ 1:a+ 2:a- 4:b+ 4:b- 6:c+ 7:c- 9:seq-", log.ToString());
    }

    [Fact]
    public void SequenceRepeatReplaysChildrenAndStartsAgain()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var log = new EventLog();
        var seq = ZelTween.Sequance().SetRepeat(1).SubscribeStart(log.On("seq+"))
            .SubscribeRepeat((m, n) => log.Add("seq" + n)).SubscribeComplete(log.On("seq-"));
        var a = ZelTween.Value(0f, 1f, 0.25f).SubscribeComplete(log.On("a-")).AddTo(seq);
        seq.Play();
        h.Step(10);
        // The child stops in frame 1, the repeat is reported in 3, and the second cycle starts in
        // 4. The group's start callback runs again for each cycle, whereas a single tween calls it
        // once over its repeats.
        Assert.Equal("1:seq+ 1:a- 3:seq1 4:seq+ 5:a- 7:seq-", log.ToString());
        // The whole tree is destroyed with the outermost group, not before.
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void ChildCompletingInsideAGroupStaysAliveUntilTheGroupCompletes()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var seq = ZelTween.Sequance();
        var a = ZelTween.Delay(0.25f).AddTo(seq);
        var b = ZelTween.Delay(0.5f).AddTo(seq);
        seq.Play();
        h.Step(2);
        // a finished in frame 1 but is merely stopped, since a repeating group would have to play
        // it again.
        Assert.False(a.IsPlaying);
        Assert.False(a.IsDestroyed);
        h.Step(5);
        Assert.True(a.IsDestroyed && b.IsDestroyed && seq.IsDestroyed);
    }

    [Fact]
    public void EmptySequenceCompletesInItsFirstStepDespiteRepeats()
    {
        using var h = new HeadlessHost();
        var log = new EventLog();
        // With no children the repeats are skipped: three were asked for, yet the log holds a
        // single completion.
        ZelTween.Sequance().SetRepeat(3).SubscribeComplete(log.On("done")).Play();
        h.Step(3);
        Assert.Equal("1:done", log.ToString());
    }

    [Fact]
    public void EmptySpawnRepeatsInItsFirstStepsThenCompletes()
    {
        using var h = new HeadlessHost();
        var log = new EventLog();
        // Unlike the empty sequence, an empty spawn honours its repeats: two of them make three
        // cycles, one per frame, and the last reports completion instead of a repeat.
        ZelTween.Spawn().SetRepeat(2).SubscribeStart(log.On("start"))
            .SubscribeRepeat((m, n) => log.Add("r" + n)).SubscribeComplete(log.On("done")).Play();
        h.Step(5);
        Assert.Equal("1:start 1:r1 2:start 2:r2 3:start 3:done", log.ToString());
    }

    [Fact]
    public void SpawnRunsChildrenTogetherAndCompletesAfterTheLongest()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var log = new EventLog();
        var updates = new List<int>();
        var spawn = ZelTween.Spawn().SubscribeComplete(log.On("spawn-")).SubscribeUpdate(_ => updates.Add(Time.FrameCount));
        child(log, "a", 0.75f).AddTo(spawn);
        child(log, "b", 0.25f).AddTo(spawn);
        // A spawn's time is that of its longest child, not the sum.
        Assert.Equal(0.75f, spawn.Time);
        spawn.Play();
        h.Step(8);
        // a needs three steps of 0.25 and stops in frame 3; the spawn completes in 5.
        Assert.Equal("1:a+ 1:b+ 1:b- 3:a- 5:spawn-", log.ToString());
        // Its update callbacks already run in the frame it starts its children.
        Assert.Equal(new[] { 1, 2, 3, 4 }, updates);
    }

    [Fact]
    public void NestedGroupsFromTheBuilderRunInOrderWithDelaysAndIntervals()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var log = new EventLog();
        var box = new SceneObject("Box");
        var multi = ZelTween.Multi();
        // The callbacks run while their group is open, and AddTo(multi) attaches to the innermost
        // open group. A tween added inside the Spawn callback therefore lands in the spawn, not in
        // the sequence.
        multi.Sequance(() =>
        {
            ZelTween.Delay(0.25f).SubscribeComplete(log.On("delay")).AddTo(multi);
            multi.Spawn(() =>
            {
                ZelTween.MoveLocalX(box, 0f, 10f, 0.5f).SubscribeComplete(log.On("move")).AddTo(multi);
                ZelTween.Interval(0.25f, 1).SubscribeRepeat((m, n) => log.Add("tick" + n)).SubscribeComplete(log.On("interval")).AddTo(multi);
            });
            ZelTween.Value(0f, 1f, 0.25f).SubscribeComplete(log.On("value")).AddTo(multi);
        });
        var root = multi.Play()!;
        // Subscribing after Play is early enough, because the first step comes with the host's
        // next frame.
        root.SubscribeComplete(log.On("all"));
        Assert.Equal(TweenType.Sequance, root.Type);
        h.Step(12);
        Assert.Equal(10f, box.Transform.LocalPosition.X);
        // The delay stops in frame 1 and the spawn's children step from frame 2. An interval with
        // one repeat has two cycles, so it ticks in 2 and ends in 3 beside the move. The spawn
        // needs two more frames to end, value steps in 7 and the root ends in 9.
        Assert.Equal("1:delay 2:tick1 3:move 3:interval 7:value 9:all", log.ToString());
    }

    [Fact]
    public void BuilderReportsMisuse()
    {
        using var h = new HeadlessHost();
        var multi = ZelTween.Multi();
        Assert.Equal("MultiTween Current not found", Assert.Throws<InvalidOperationException>(() => multi.Current).Message);
        Assert.Equal("MultiTween Current not found", Assert.Throws<InvalidOperationException>(() => multi.EndSpawn()).Message);
        multi.StartSequance();
        multi.StartSpwan();
        // The spawn is the innermost open group, so the sequence cannot be closed yet. The refused
        // call leaves the nesting as it was, which the correct closing calls below depend on.
        Assert.Equal("Current Tween is not Sequance", Assert.Throws<InvalidOperationException>(() => multi.EndSequance()).Message);
        Assert.Equal("MultiTween Count is 2", Assert.Throws<InvalidOperationException>(() => multi.Play()).Message);
        multi.EndSpawn();
        Assert.Equal("Current Tween is not Spawn", Assert.Throws<InvalidOperationException>(() => multi.EndSpawn()).Message);
        multi.EndSequance();
        // Make hands over the finished root and empties the builder, so a second call returns null
        // and there is no group left to add a child to.
        var root = multi.Make()!;
        Assert.Equal(TweenType.Sequance, root.Type);
        Assert.Single(root.ChildDataList!);
        Assert.Null(multi.Make());
        Assert.Throws<ArgumentOutOfRangeException>(() => multi.AddChild(ZelTween.Delay(1f)));
    }

    [Fact]
    public void CancellingAGroupCancelsItsTreeWithoutCompletion()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var log = new EventLog();
        var box = new SceneObject("Box");
        var multi = ZelTween.Multi();
        TweenModel? move = null;
        multi.Sequance(() => multi.Spawn(() =>
        {
            move = ZelTween.MoveLocalX(box, 0f, 4f, 1f).SubscribeComplete(log.On("move")).AddTo(multi);
            ZelTween.Delay(1f).SubscribeComplete(log.On("delay")).AddTo(multi);
        }));
        var root = multi.Play()!.SubscribeComplete(log.On("root"));
        h.Step(2);
        float x = box.Transform.LocalPosition.X;
        // Cancelling the root with its current id takes the nested spawn and its tweens along, and
        // runs none of the completion callbacks.
        root.Cancel(root.Id);
        // The one-second children would have ended in frame 4. Going on to frame 8 shows that they
        // were stopped for good.
        h.Step(6);
        Assert.Empty(log.Items);
        Assert.True(move!.IsDestroyed);
        // The target stays where the last step left it.
        Assert.Equal(x, box.Transform.LocalPosition.X);
    }

    // Groups that ended, done or cancelled, hand their child lists to the pool's next groups.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GroupsMadeAfterOthersEndedPlayOnlyTheirOwnChildren(bool othersEnded)
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var log = new EventLog();
        // Holds on to the ended group's list object, so that its reuse can be proved by reference
        // below.
        List<int>? handedBack = null;
        if (othersEnded)
        {
            var done = ZelTween.Spawn();
            handedBack = done.ChildDataList;
            child(log, "x", 0.25f).AddTo(done);
            child(log, "y", 0.25f).AddTo(done);
            done.Play();
            var cancelled = ZelTween.Sequance();
            child(log, "z", 1f).AddTo(cancelled);
            cancelled.Play();
            h.Step(2);
            cancelled.Cancel(cancelled.Id);
            // The spawn completes in frame 3 and its models count down over the next three, so by
            // frame 6 models and lists are free to be handed out again.
            h.Step(4);
            log.Items.Clear();
        }
        // The two cases begin at different frames, 0 and 6. Frames are compared relative to this
        // one so that both match the same string.
        int start = Time.FrameCount;
        var seq = ZelTween.Sequance().SubscribeComplete(log.On("seq-"));
        child(log, "a", 0.25f).AddTo(seq);
        child(log, "b", 0.25f).AddTo(seq);
        var spawn = ZelTween.Spawn().SubscribeComplete(log.On("spawn-"));
        child(log, "c", 0.5f).AddTo(spawn);
        // Two live groups sharing one list would play each other's children.
        Assert.NotSame(seq.ChildDataList, spawn.ChildDataList);
        // Which of the new groups receives the old list is left open; it is enough that one does.
        if (othersEnded) Assert.True(ReferenceEquals(handedBack, seq.ChildDataList) || ReferenceEquals(handedBack, spawn.ChildDataList));
        seq.Play();
        spawn.Play();
        h.Step(10);
        var relative = log.Items.Select(e => e.Split(':') is [var f, var what] ? $"{int.Parse(f) - start}:{what}" : e);
        Assert.Equal("1:a+ 1:a- 1:c+ 2:b+ 2:b- 2:c- 4:seq- 4:spawn-", string.Join(" ", relative));
    }
}
