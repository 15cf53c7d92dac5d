namespace Tallomir.Services.Client.Voice;

/// <summary>
/// Where the voice engine's outgoing sound comes from: the microphone, or a generated signal in tests. 16-bit mono
/// samples at the rate given to <see cref="Start"/>. Called from the engine's audio thread only.
/// </summary>
public interface IVoiceInput : IDisposable
{
    /// <summary>The device in use, or null when there is none.</summary>
    string? DeviceName { get; }

    /// <summary>Starts capturing; false when there is nothing to capture from (the engine then sends nothing, without an error).</summary>
    bool Start(int sampleRate);

    /// <summary>Copies up to <c>destination.Length</c> samples captured so far; never waits.</summary>
    int Read(Span<short> destination);

    void Stop();
}

/// <summary>
/// Where the voice engine puts the other members' mixed sound: the speakers, or a recorder in tests. One 20 ms
/// frame of 16-bit mono samples per <see cref="Write"/>. Called from the engine's audio thread only.
/// </summary>
public interface IVoiceOutput : IDisposable
{
    /// <summary>The device the sound goes to right now, or null when there is none; the engine derives the audio route from it.</summary>
    string? RouteDeviceName { get; }

    /// <summary>Starts playback; false when there is nowhere to play (the engine then plays nothing, without an error).</summary>
    bool Start(int sampleRate);

    void Write(ReadOnlySpan<short> frame);

    void Stop();
}
