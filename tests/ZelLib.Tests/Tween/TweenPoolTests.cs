/*
 * Checks how a TweenPool steps, ends, recycles and looks up its models, frame by frame. Tests
 * start tweens in the default pool or in a pool component of their own, advance a HeadlessHost
 * with a fixed dt, and compare logged frames, values and rates. A tween that ended counts down for
 * a few frames before its model is handed out again under a new id, unless the pool is locked.
 * Many frame numbers below follow from that countdown and from the rule that a tween made during a
 * frame first steps in the next.
 */
using System.Numerics;
using Engine;
using ZelUtil.Tween;

namespace ZelLib.Tests.Tween;

public class TweenPoolTests
{
    [Fact]
    public void TweenMadeInAFrameFirstStepsInTheNext()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var log = new EventLog();
        var pool = ZelTween.DefaultPool;
        h.Step();
        TweenModel? late = null;
        // Made during frame 2's update (inside the pass): not stepped until frame 3.
        ZelTween.Value(0f, 1f, 1f).SubscribeStart(() => late = ZelTween.Value(0f, 1f, 1f).SubscribeStart(log.On("late")));
        h.Step(); // frame 2: first tween starts and makes the second
        Assert.NotNull(late);
        // The second tween was made within this frame's pass and so has not started, though its
        // model already exists.
        Assert.Empty(log.Items);
        h.Step();
        Assert.Equal("3:late", log.ToString());
        Assert.Same(pool, late!.Pool);
    }

    /// <summary>Makes one tween in the update of a chosen frame, from before or after the pool's update.</summary>
    private abstract class TweenMaker : Component
    {
        /// <summary>
        /// The fields are filled in after AddComponent. Update returns before touching them in
        /// other frames than InFrame, so they must be set before that frame comes.
        /// </summary>
        public TweenPool Pool = null!;
        public int InFrame;
        public EventLog Log = null!;
        public List<float> Values = null!;

        protected override void Update()
        {
            if (Time.FrameCount != InFrame) return;
            Log.Add("made");
            ZelTween.Value(0f, 1f, 1f, Pool).SubscribeStart(Log.On("start")).SubscribeUpdate(v => Values.Add(v.X));
        }
    }

    /// <summary>
    /// Execution order belongs to the type, so each side of the pool needs a class of its own, even
    /// an empty one.
    /// </summary>
    [ExecutionOrder(-100)]
    private sealed class MakerBeforePool : TweenMaker;

    [ExecutionOrder(100)]
    private sealed class MakerAfterPool : TweenMaker;

    // Whichever side of the pool it is made on in frame 2, its first step is in frame 3.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void ATweenMadeInAFrameByAnotherComponentFirstStepsInTheNextFrame(bool beforePool, bool reused)
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var pool = new SceneObject("Pool").AddComponent<TweenPool>();
        // Two spent models ahead of a playing one: a reused model sits inside the pool's pass.
        var spent = new[] { ZelTween.Value(0f, 1f, 0.25f, pool), ZelTween.Value(0f, 1f, 0.25f, pool) };
        ZelTween.Delay(10f, pool);
        // The two short tweens complete in frame 1 and count down in 2 to 4, after which they can
        // be reused. Without these steps the maker gets a new model at the end of the list.
        if (reused) h.Step(4);
        var log = new EventLog();
        var values = new List<float>();
        var owner = new SceneObject("Maker");
        TweenMaker maker = beforePool ? owner.AddComponent<MakerBeforePool>() : owner.AddComponent<MakerAfterPool>();
        (maker.Pool, maker.InFrame, maker.Log, maker.Values) = (pool, Time.FrameCount + 2, log, values);

        // Of the three frames stepped, the first passes idle, the second makes the tween and the
        // third gives it its first step, hence a single value of 0.25.
        int made = maker.InFrame;
        h.Step(3);
        Assert.Equal($"{made}:made {made + 1}:start", log.ToString());
        Assert.Equal(new[] { 0.25f }, values);
        // A spent model that is no longer destroyed has been handed out again. In the other case
        // both short tweens have ended and stay so.
        Assert.Equal(reused, spent.Any(m => !m.IsDestroyed));
    }

    [Fact]
    public void ValueRunsOverItsTimeAndCompletesOnTheTarget()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var log = new EventLog();
        var values = new List<float>();
        ZelTween.Value(2f, 4f, 1f).SubscribeUpdate(v => values.Add(v.X)).SubscribeStart(log.On("start")).SubscribeComplete(log.On("complete"));
        h.Step(5);
        // Each step adds a quarter of the way from 2 to 4, which is 0.5. The fifth frame adds no
        // value because the tween ended in the fourth.
        Assert.Equal(new[] { 2.5f, 3f, 3.5f, 4f }, values);
        Assert.Equal("1:start 4:complete", log.ToString());
    }

    [Fact]
    public void ZeroTimeCompletesInItsFirstStepEvenInAFrameOfNoTime()
    {
        // With a dt of 0 no time ever passes, so a tween of zero length has to end by its step
        // alone, and still deliver the target value.
        using var h = new HeadlessHost(dt: 0f);
        var log = new EventLog();
        var values = new List<float>();
        ZelTween.Value(0f, 5f, 0f).SubscribeUpdate(v => values.Add(v.X)).SubscribeComplete(log.On("value"));
        ZelTween.DelayOneFrame().SubscribeComplete(log.On("oneFrame"));
        h.Step();
        Assert.Equal(new[] { 5f }, values);
        Assert.Equal("1:value 1:oneFrame", log.ToString());
    }

    [Theory]
    [InlineData(0, "4:complete")]
    [InlineData(2, "4:repeat1 8:repeat2 12:complete")]
    public void RepeatsRunExtraCyclesAndStartOnce(int repeat, string expected)
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var log = new EventLog();
        int starts = 0;
        // A repeat count of 2 means three cycles of four frames. The first two ends report repeats
        // 1 and 2, the last reports completion, and the start callback is not called again.
        ZelTween.Value(0f, 1f, 1f).SetRepeat(repeat).SubscribeStart(() => starts++)
            .SubscribeRepeat((m, n) => log.Add("repeat" + n)).SubscribeComplete(log.On("complete"));
        h.Step(14);
        Assert.Equal(expected, log.ToString());
        Assert.Equal(1, starts);
    }

    [Fact]
    public void RepeatForeverNeverCompletes()
    {
        using var h = new HeadlessHost(dt: 0.5f);
        int last = 0;
        bool done = false;
        // A count of -1 repeats without end. Each frame covers one whole cycle of 0.5, so 50
        // frames give 50 repeats.
        ZelTween.Interval(0.5f, -1).SubscribeRepeat((m, n) => last = n).SubscribeComplete(() => done = true);
        h.Step(50);
        Assert.Equal(50, last);
        Assert.False(done);
    }

    [Fact]
    public void IntervalRepeatsCountTimesThenCompletes()
    {
        using var h = new HeadlessHost(dt: 0.5f);
        var log = new EventLog();
        // Each cycle takes two frames. Three repeats are followed by one more cycle, whose end in
        // frame 8 is the completion.
        ZelTween.Interval(1f, 3).SubscribeRepeat((m, n) => log.Add("r" + n)).SubscribeComplete(log.On("done"));
        h.Step(10);
        Assert.Equal("2:r1 4:r2 6:r3 8:done", log.ToString());
    }

    [Fact]
    public void CompletedModelIsRecycledAfterThreeFramesUnderANewIdWithNothingOld()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        int oldCalls = 0;
        var first = ZelTween.Value(0f, 1f, 0.25f).SubscribeUpdate(_ => oldCalls++);
        // Copied as a number, since the model itself will carry another id once it is reused.
        int firstId = first.Id;
        h.Step(); // completes
        Assert.True(first.IsDestroyed);
        h.Step(); // countdown 3 -> 2
        Assert.NotSame(first, ZelTween.Delay(1f)); // not ready yet: a new model
        h.Step(); // 2 -> 1
        var again = ZelTween.Delay(1f);
        Assert.Same(first, again);
        Assert.NotEqual(firstId, again.Id);
        // A model without a name of its own is named after its id, so the name changes along with
        // it.
        Assert.Equal(again.Id.ToString(), again.Name);
        h.Step(5);
        // The old callback ran once in its own life. Five frames of the new tween show that it did
        // not stay attached.
        Assert.Equal(1, oldCalls);
    }

    [Fact]
    public void SpentModelsAheadOfPlayingOnesAreWokenByReuseAndByListEdits()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var pool = new SceneObject("Pool").AddComponent<TweenPool>();
        var log = new EventLog();
        // Forty models that end at once sit ahead of the long one, so the pool has a run of spent
        // models to pass over before it reaches a playing one.
        var spent = Enumerable.Range(0, 40).Select(_ => ZelTween.Value(0f, 1f, 0.25f, pool)).ToList();
        var values = new List<float>();
        var last = ZelTween.Value(0f, 2f, 2f, pool).SubscribeUpdate(v => values.Add(v.X)).SubscribeComplete(log.On("last"));
        h.Step(4); // the forty complete and count down while the last plays
        Assert.All(spent, m => Assert.True(m.IsDestroyed));
        // A spent model handed out again steps, and so does one moved by an edit of the list.
        var reused = ZelTween.Delay(0.5f, pool).SubscribeComplete(log.On("reused"));
        // The free model nearest the front of the list is taken first.
        Assert.Same(spent[0], reused);
        // Removing a model moves those behind it down one place, the playing one included. Its
        // full row of eight values shows that it missed no step and took none twice.
        pool.RemoveTween(spent[5]);
        h.Step(4);
        // The reused delay of 0.5 was made after frame 4 and steps in 5 and 6; the other needs
        // eight frames for its 2.
        Assert.Equal("6:reused 8:last", log.ToString());
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f }, values);
    }

    [Fact]
    public void ModelsMadeAheadAreHandedOutAsTweensAndGroupsWithoutTheListGrowing()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var pool = new SceneObject("Pool").AddComponent<TweenPool>();
        var log = new EventLog();
        ZelTween.Value(0f, 1f, 2f, pool).SubscribeComplete(log.On("playing"));
        pool.ReadyModels(4);
        // One playing model plus four made ahead. ReadyModels tops up to the number asked for, so
        // asking for three next adds none.
        Assert.Equal(5, pool.TweenList!.Count);
        // Four are free already.
        pool.ReadyModels(3);
        Assert.Equal(5, pool.TweenList.Count);

        // The sequence, its two children and the value tween below take exactly the four free
        // models, so the list stays at five.
        var sequence = ZelTween.Sequance(pool);
        ZelTween.Delay(0.25f, pool).SubscribeComplete(log.On("a")).AddTo(sequence);
        ZelTween.Delay(0.25f, pool).SubscribeComplete(log.On("b")).AddTo(sequence);
        sequence.SubscribeComplete(log.On("sequence")).Play();
        var values = new List<float>();
        ZelTween.Value(0f, 1f, 0.5f, pool).SubscribeUpdate(v => values.Add(v.X));
        Assert.Equal(5, pool.TweenList.Count);
        h.Step(10);
        Assert.Equal("1:a 2:b 4:sequence 8:playing", log.ToString());
        Assert.Equal(new[] { 0.5f, 1f }, values);
    }

    [Fact]
    public void ALockedPoolGetsNoModelsAhead()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var pool = new SceneObject("Pool").AddComponent<TweenPool>();
        // A locked pool does not hand models out again, and asking it to make some ahead leaves
        // its list with just the tween in use.
        pool.IsLocked = true;
        ZelTween.Delay(1f, pool);
        pool.ReadyModels(3);
        Assert.Single(pool.TweenList!);
    }

    [Fact]
    public void CompletionCallbacksSeeTheModelStoppedButIntact()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        bool? playing = null;
        float time = -1f;
        TweenModel? m = null;
        // The callback reads the model through the captured variable, which is assigned well
        // before the first step can run it.
        m = ZelTween.Value(0f, 1f, 0.5f).SetRepeat(0).SubscribeComplete(() => { playing = m!.IsPlaying; time = m.Time; });
        h.Step(2);
        Assert.False(playing);
        Assert.Equal(0.5f, time);
        Assert.True(m.IsDestroyed);
        // The model is cleared after its completion callbacks have run, which is why they could
        // still read its time of 0.5.
        Assert.Null(m.OnCompleteCallback);
    }

    [Fact]
    public void LockedPoolKeepsDestroyedModelsAndNeverHandsThemOut()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var pool = new SceneObject("Pool").AddComponent<TweenPool>();
        pool.IsLocked = true;
        int calls = 0;
        var m = ZelTween.Value(0f, 1f, 0.25f, pool).SubscribeComplete(() => calls++);
        h.Step(5);
        Assert.True(m.IsDestroyed);
        // In a locked pool the end of a tween leaves its callbacks attached, so the same model can
        // be played again.
        Assert.NotNull(m.OnCompleteCallback);
        var next = ZelTween.Delay(1f, pool);
        Assert.NotSame(m, next);
        Assert.Equal(2, pool.TweenList!.Count);
        // Playing the destroyed model runs its single step of 0.25 again and calls the kept
        // callback a second time.
        m.Play();
        h.Step();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void PauseThenPlayStartsOverFromRateZero()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        int starts = 0;
        var m = ZelTween.Value(0f, 1f, 1f).SetRepeat(3).SubscribeStart(() => starts++);
        h.Step(6);
        // Six steps are one full cycle of four and two steps of the next, so one repeat is counted
        // and the rate stands at 0.5.
        Assert.Equal(1, m.CurrentRepeatCount);
        m.Pause();
        h.Step(3);
        Assert.Equal(0.5f, m.Rate);
        // Play does not resume. It resets the rate and the repeat count, and the start callback
        // runs again on the next step, which makes two starts.
        m.Play();
        Assert.Equal(0, m.CurrentRepeatCount);
        h.Step();
        Assert.Equal(0.25f, m.Rate);
        Assert.Equal(2, starts);
    }

    [Fact]
    public void FailingTweenIsReportedWithItsCallSiteAndOthersKeepStepping()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        using var log = new LogCapture();
        int good = 0;
        // The failing tween comes first in the list, so the other one can step only if the pass
        // goes on after the exception.
        var bad = ZelTween.Value(0f, 1f, 1f).SubscribeUpdate(_ => throw new InvalidOperationException("boom"));
        ZelTween.Value(0f, 1f, 1f).SubscribeUpdate(_ => good++);
        bool queued = false;
        ZelTween.RunOnMainThread(() => queued = true);
        h.Step();
        Assert.Equal(1, good);
        // Queued actions run in the same frame although the pool's update ends in an exception.
        Assert.True(queued);
        // The warning ends with the last part of the tween's own CallerInfo, so the expected text
        // is read from the model and survives edits to this test.
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[ZelTween] Error In Update /Value/FailingTweenIsReportedWithItsCallSiteAndOthersKeepStepping,") && m.EndsWith(nameof(TweenPoolTests) + ".cs," +
            bad.CallerInfo.Split(',')[^1]));
        // The pool's update rethrows, and the engine logs it.
        Assert.True(log.Contains("boom"));
        h.Step();
        // Throwing does not stop a tween: it took its second step and stands at 0.5 of its time.
        Assert.Equal(0.5f, bad.Rate);
    }

    [Fact]
    public void ToStringListsTheModel()
    {
        using var h = new HeadlessHost();
        var target = new SceneObject("Box");
        var m = ZelTween.MoveLocal(target, new Vector3(1, 2, 3), 2f);
        var text = m.ToString();
        var lines = text.Split('\n');
        // The text has one line per label in this order, and the labels must match letter for
        // letter. The loop compares beginnings because some values, such as the hash, are not
        // fixed.
        var labels = new[] { "Name:", "Hash:", "Type:", "Id : ", "TargetObject:", "OriginValue:", "DiffValue:", "CurrentValue:",
            "Time:", "IsPlaying:", "destoryCount:", "RepeatCount:", "CurrentRepeatCount:", "ChildCount:" };
        Assert.Equal(labels.Length, lines.Length);
        for (int i = 0; i < labels.Length; i++) Assert.StartsWith(labels[i], lines[i]);
        Assert.Equal("Id : " + m.Id, lines[3]);
        Assert.Equal("TargetObject:Box", lines[4]);
        Assert.Equal("IsPlaying:True", lines[9]);
        Assert.Equal("ChildCount:0", lines[^1]);
        Assert.Equal("Type:MoveLocal", lines[2]);
    }

    [Fact]
    public void LookupsReportMissingModels()
    {
        using var h = new HeadlessHost();
        var pool = new SceneObject("P").AddComponent<TweenPool>();
        var m = ZelTween.Delay(1f, pool);
        Assert.Same(m, pool.GetTween(m.Id));
        Assert.Same(m, pool.GetTween(m.Name));
        Assert.Equal("not found tween. id = 999", Assert.Throws<InvalidOperationException>(() => pool.GetTween(999)).Message);
        // A failed lookup by name lists the pool's object and the names of the models it does
        // hold, here the single one.
        Assert.Equal($"not found tween. Name = x/P/{m.Name},", Assert.Throws<InvalidOperationException>(() => pool.GetTween("x")).Message);
        // Play looks the model up in its pool, so a model taken out of the list can no longer be
        // started.
        pool.RemoveTween(m);
        Assert.StartsWith("[ZelTween] Does not find tween " + m.Name + "(" + m.Id + ")",
            Assert.Throws<InvalidOperationException>(() => m.Play()).Message);
    }

    [Fact]
    public void IdLookupsFollowRecyclingAndEditsOfTheList()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var pool = new SceneObject("P").AddComponent<TweenPool>();
        var spent = Enumerable.Range(0, 5).Select(_ => ZelTween.Delay(0f, pool)).ToList();
        var oldIds = spent.Select(m => m.Id).ToList();
        // Delays of zero complete in the first frame, and two frames of countdown make their
        // models ready.
        h.Step(3); // complete and count down to ready
        var again = ZelTween.Delay(1f, pool);
        Assert.Same(spent[0], again);
        // The recycled model answers to its new id only, and the others keep theirs.
        Assert.Same(again, pool.GetTween(again.Id));
        Assert.Throws<InvalidOperationException>(() => pool.GetTween(oldIds[0]));
        Assert.Same(spent[3], pool.GetTween(oldIds[3]));
        // An edit shifts the places; a model put in by hand, and a replaced list, are found too.
        pool.RemoveTween(spent[1]);
        Assert.Throws<InvalidOperationException>(() => pool.GetTween(oldIds[1]));
        // With place 1 removed, the model from place 3 sits at 2. Inserting in front below moves
        // it back to 3, and the lookup has to notice that edit although it is made on the list
        // itself.
        Assert.Equal(2, pool.GetTweenIndex(oldIds[3]));
        var outsider = new TweenModel(pool) { Id = 500 };
        pool.TweenList!.Insert(0, outsider);
        Assert.Equal(3, pool.GetTweenIndex(oldIds[3]));
        Assert.Same(outsider, pool.GetTween(500));
        // Replacing the list leaves one model, found at place 0; ids of models that were only in
        // the old list must fail.
        pool.TweenList = new List<TweenModel> { spent[4] };
        Assert.Throws<InvalidOperationException>(() => pool.GetTween(oldIds[3]));
        Assert.Equal(0, pool.GetTweenIndex(oldIds[4]));
        // A group still finds its children by id after its models moved.
        var seq = ZelTween.Sequance(pool);
        var log = new EventLog();
        ZelTween.Delay(0.25f, pool).SubscribeComplete(log.On("a")).AddTo(seq);
        ZelTween.Delay(0.25f, pool).SubscribeComplete(log.On("b")).AddTo(seq);
        // Inserted after the children were added, so each one now sits one place further on than
        // when it joined the group.
        pool.TweenList.Insert(0, new TweenModel(pool) { Id = 501 });
        seq.SubscribeComplete(log.On("seq")).Play();
        h.Step(6);
        // Three frames had passed before, so a steps in 4, b in 5, and the sequence ends two
        // frames later.
        Assert.Equal("4:a 5:b 7:seq", log.ToString());
    }

    [Fact]
    public void AStepSetFromOutsideRunsInsteadOfTheTypesUntilTheTypeIsSetAgain()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var m = ZelTween.Value(0f, 1f, 1f);
        h.Step();
        // Read, the step is the type's own.
        m.StepAction!();
        // One step came from the frame and one from the direct call, each worth 0.25.
        Assert.Equal(0.5f, m.Rate);
        int custom = 0;
        m.StepAction = () => custom++;
        h.Step(2);
        // The outside step ran in both frames in place of the type's own, so the rate stayed where
        // it was.
        Assert.Equal((2, 0.5f), (custom, m.Rate));
        // Assigning the type restores its own step even though the value is the same as before;
        // the rate goes on from 0.5 to 0.75.
        m.Type = TweenType.Value;
        h.Step();
        Assert.Equal((2, 0.75f), (custom, m.Rate));
    }
}
