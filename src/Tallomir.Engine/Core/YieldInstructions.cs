namespace Tallomir.Engine;

/// <summary>Resumes a coroutine once this many seconds of scaled game time have passed (never on the same frame).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>
/// Resumes a coroutine once this many seconds of real time have passed, whatever the time scale. The count starts
/// when the routine yields it (or at the first poll when used outside a coroutine), so an instance can be reused.
/// </summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private double due = double.NaN;

    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    public override bool KeepWaiting
    {
        get
        {
            var now = Time.RealtimeSinceStartupAsDouble;
            if (double.IsNaN(due)) due = now + Seconds;
            if (now + FrameTime.Epsilon < due) return true;
            due = double.NaN;
            return false;
        }
    }

    internal override void OnYielded() => due = Time.RealtimeSinceStartupAsDouble + Seconds;
}

/// <summary>Resumes a coroutine after the frame has been drawn (screenshots are taken here).</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Suspends a coroutine until the condition is true (checked once per frame, from the next frame on).</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => !condition();
}

/// <summary>Suspends a coroutine while the condition is true (checked once per frame, from the next frame on).</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => condition();
}
