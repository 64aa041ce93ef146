using System.Globalization;
using Engine;
using ZelDB.Variable;
using ZelUtil.ServerTime;

namespace ZelUtil.TimeRefill;

/// <summary>
/// Refills a count (lives, energy) by one unit per interval of server time up to a maximum,
/// and publishes the progress toward the next unit. The count and the time of the last refill
/// belong to the owner, who saves them; after a restart the first check credits every whole
/// interval that passed meanwhile. A last refill later than now is taken as now.
/// </summary>
public class TimeRefillManager : Component
{
    public int MaxCount = 5;
    /// <summary>Seconds per unit; 0 or less turns the check off.</summary>
    public int RefillTime;
    /// <summary>Progress toward the next unit, 0 to 0.999 in steps of 0.001; 0 at the maximum.</summary>
    [NonCopied] public readonly FloatVariable FillRate = new(0);

    [NonCopied] private Action? onRefillCallback;
    [NonCopied] private IVariableReadOnly? subscribedCount;
    [NonCopied] private bool warnedNarrow;

    /// <summary>
    /// Server seconds (Unix-style, local clock) of the last refill, or of when the count dropped
    /// below the maximum. Read and written in 64 bits through the variable's text: a
    /// <see cref="LongVariable"/> keeps times past 2038, an int variable holds what fits.
    /// </summary>
    public IVariable? LastTimestamp { get; set; }

    public IVariable? CurrentCount { get; set; }

    public bool IsMax => count().AsInt >= MaxCount;

    public int LeftRefillSecond => (int)((1f - FillRate.AsFloat) * RefillTime);

    /// <summary>"mm:ss" under an hour, "h:mm:ss" from an hour; empty at the maximum.</summary>
    public string LeftRefillTime
    {
        get
        {
            if (count().AsInt >= MaxCount) return "";
            int s = LeftRefillSecond;
            int h = s / 3600, m = s / 60 - h * 60, r = s % 60;
            return s < 3600
                ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", m, r)
                : string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}:{2:D2}", h, m, r);
        }
    }

    /// <summary>
    /// Starts refilling <paramref name="targetCount"/> up to <paramref name="max"/>, one unit per
    /// <paramref name="refillTimeSec"/> seconds counted from <paramref name="lastTimestamp"/>.
    /// A change of the count while nothing is refilling starts the interval at that moment.
    /// </summary>
    public void Setup(IVariable targetCount, int max, int refillTimeSec, IVariable lastTimestamp, Action? onRefillCallback)
    {
        var observable = targetCount as IVariableReadOnly
            ?? throw new ArgumentException("[TimeRefill] the count must be an observable variable", nameof(targetCount));
        // A second set-up replaces the first; the old count stops starting intervals.
        subscribedCount?.Unsubscribe(resetTimestamp);
        MaxCount = max;
        RefillTime = refillTimeSec;
        LastTimestamp = lastTimestamp;
        CurrentCount = targetCount;
        this.onRefillCallback = onRefillCallback;
        observable.Subscribe(resetTimestamp, false);
        subscribedCount = observable;
    }

    protected override void Update()
    {
        if (RefillTime > 0) checkRefill();
    }

    protected override void OnDestroy()
    {
        subscribedCount?.Unsubscribe(resetTimestamp);
        subscribedCount = null;
    }

    private void checkRefill()
    {
        if (CurrentCount == null || LastTimestamp == null) return;
        if (CurrentCount.AsInt >= MaxCount)
        {
            FillRate.AsFloat = 0;
            return;
        }
        long now = ServerTimeManager.Instance.TimestampUnix;
        long last = timestampOf(LastTimestamp);
        if (last > now)
        {
            // A last refill in the future (a clock set back) would hold the count for as long as
            // the clock was off: the interval starts now instead, and the owner hears of it to save it.
            setTimestamp(LastTimestamp);
            FillRate.AsFloat = 0;
            onRefillCallback?.Invoke();
            return;
        }
        float units = MathF.Min((float)(now - last) / (float)RefillTime, (float)MaxCount);
        int whole = (int)MathF.Floor(units);
        FillRate.AsFloat = (int)(units * 1000f) % 1000 / 1000f;
        if (whole <= 0) return;
        CurrentCount.AsInt = Math.Min(CurrentCount.AsInt + whole, MaxCount);
        setTimestamp(LastTimestamp);
        onRefillCallback?.Invoke();
    }

    private IVariable count() => CurrentCount ?? throw new InvalidOperationException("[TimeRefill] Setup has not been called");

    private void resetTimestamp(IVariableReadOnly _)
    {
        if (FillRate.AsFloat != 0f) return;
        if (LastTimestamp != null) setTimestamp(LastTimestamp);
        onRefillCallback?.Invoke();
    }

    // Never through AsInt: a time past 2038 would wrap to a date long gone and refill everything.
    private static long timestampOf(IVariable v) => v is LongVariable l ? l.AsLong
        : long.TryParse(v.AsString, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : v.AsInt;

    private void setTimestamp(IVariable v)
    {
        long now = ServerTimeManager.Instance.TimestampUnix;
        if (v is LongVariable l) l.AsLong = now;
        else v.AsString = now.ToString(CultureInfo.InvariantCulture);
        if (!warnedNarrow && timestampOf(v) != now)
        {
            warnedNarrow = true;
            Log.Warning("[TimeRefill] the time variable cannot hold " + now + " (it keeps " + v.AsString + "); give a LongVariable or a text property");
        }
    }
}
