namespace Tallomir.Services.Client.Voice;

/// <summary>
/// A generated signal in place of the microphone (a test tone, or silence): samples become available at the
/// sample rate as the given clock moves, like a real device, with at most a fifth of a second held back.
/// </summary>
public sealed class GeneratedVoiceInput : IVoiceInput
{
    private readonly Func<long, int, short> signal;
    private readonly TimeProvider time;
    private long startTimestamp;
    private long delivered;
    private int rate;
    private bool running;

    /// <param name="signal">Sample number (from 0) and sample rate to the sample's value.</param>
    /// <param name="time">The clock that paces the samples.</param>
    public GeneratedVoiceInput(Func<long, int, short> signal, TimeProvider time)
    {
        this.signal = signal ?? throw new ArgumentNullException(nameof(signal));
        this.time = time ?? throw new ArgumentNullException(nameof(time));
    }

    /// <summary>A sine tone of the given frequency and peak amplitude (of 32767).</summary>
    public static GeneratedVoiceInput Tone(double frequency, short amplitude, TimeProvider time) =>
        new((n, rate) => (short)Math.Round(amplitude * Math.Sin(2 * Math.PI * frequency * n / rate)), time);

    public string? DeviceName => "Generated signal";

    /// <summary>Samples handed out so far.</summary>
    public long Delivered => Interlocked.Read(ref delivered);

    public bool Start(int sampleRate)
    {
        if (running) return true;
        rate = sampleRate;
        // A restart continues the signal where it stopped, as a microphone would keep hearing the same room.
        startTimestamp = time.GetTimestamp() - (long)(delivered * (double)time.TimestampFrequency / rate);
        running = true;
        return true;
    }

    public int Read(Span<short> destination)
    {
        if (!running) return 0;
        // Whole ticks, not seconds as a double: 0.58 s of those comes to 27,839.99… samples and a frame would be late.
        var due = time.GetElapsedTime(startTimestamp).Ticks * rate / TimeSpan.TicksPerSecond;
        var backlogLimit = rate / 5;
        if (due - delivered > backlogLimit)
        {
            // Nobody read for a while: the sound of that time is gone, as it would be from a real device.
            delivered = due - backlogLimit;
        }
        var count = (int)Math.Min(destination.Length, Math.Max(0, due - delivered));
        for (var i = 0; i < count; i++) destination[i] = signal(delivered + i, rate);
        Interlocked.Add(ref delivered, count);
        return count;
    }

    public void Stop() => running = false;

    public void Dispose() => Stop();
}
