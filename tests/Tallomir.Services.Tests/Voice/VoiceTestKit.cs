using System.Net.WebSockets;
using System.Text.Json;
using Tallomir.Services.Client.Voice;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Voice;

namespace Tallomir.Services.Tests.Voice;

/// <summary>An output that keeps every frame the engine plays, in place of the speakers.</summary>
internal sealed class RecordingVoiceOutput(string? routeDevice = "Built-in Audio Analog Stereo", bool available = true) : IVoiceOutput
{
    /// <summary>
    /// Serves as store and lock in one: Write and Samples both lock it, so a test can read while
    /// frames are arriving.
    /// </summary>
    private readonly List<short> samples = [];

    public string? RouteDeviceName { get; set; } = routeDevice;
    public int Starts { get; private set; }

    public bool Start(int sampleRate)
    {
        // Counted before the answer is known, so a start refused because available is false counts
        // too.
        Starts++;
        return available;
    }

    public void Write(ReadOnlySpan<short> frame)
    {
        lock (samples) samples.AddRange(frame);
    }

    public short[] Samples
    {
        // Hands out a new array, so frames played later do not change what a test already holds.
        get { lock (samples) return [.. samples]; }
    }

    public void Stop() { }

    public void Dispose() { }
}

/// <summary>Everything a voice engine reported, in order.</summary>
internal sealed class EngineEvents
{
    /// <summary>
    /// Keeps one line per event across the different kinds, which is where their relative order can
    /// be checked; the typed lists below hold the details of one kind each.
    /// </summary>
    public readonly List<string> All = [];
    public readonly List<(int Code, string Message)> Errors = [];
    public readonly List<VoiceAudioRoute> Routes = [];
    public readonly List<uint> Joined = [];
    public readonly List<(uint Uid, VoiceOfflineReason Reason)> Offline = [];
    public readonly List<(uint Uid, bool Muted)> Muted = [];
    public uint? Uid;
    public VoiceCallStats? Left;
    public bool Lost;
    public bool KeyRequested;

    /// <summary>
    /// Subscribes at construction, so create this before the engine joins, or the earlier events
    /// are missed.
    /// </summary>
    public EngineEvents(VoiceEngine engine)
    {
        engine.OnJoinChannelSuccess += (channel, uid, _) => { Uid = uid; All.Add("joined " + channel); };
        engine.OnLeaveChannel += stats => { Left = stats; All.Add("left"); };
        engine.OnUserJoined += (uid, _) => { Joined.Add(uid); All.Add("user joined " + uid); };
        engine.OnUserOffline += (uid, reason) => { Offline.Add((uid, reason)); All.Add("user offline " + uid + " " + reason); };
        engine.OnUserMutedAudio += (uid, muted) => { Muted.Add((uid, muted)); All.Add("user muted " + uid + " " + muted); };
        engine.OnError += (code, message) => { Errors.Add((code, message)); All.Add("error " + code); };
        engine.OnWarning += (code, message) => All.Add("warning " + message);
        engine.OnAudioRouteChanged += route => { Routes.Add(route); All.Add("route " + route); };
        engine.OnConnectionLost += () => { Lost = true; All.Add("lost"); };
        engine.OnRequestToken += () => { KeyRequested = true; All.Add("key requested"); };
    }

    /// <summary>
    /// The newest error, or null while none has been reported.
    /// </summary>
    public VoiceErrorCode? LastError => Errors.Count == 0 ? null : (VoiceErrorCode)Errors[^1].Code;
}

/// <summary>A hand-driven voice connection, for what a well-behaved engine never sends.</summary>
internal sealed class RawVoicePeer : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();

    public static async Task<RawVoicePeer> ConnectAsync(Uri services)
    {
        var peer = new RawVoicePeer();
        // ClientWebSocket accepts ws or wss addresses, so the scheme of the http address is
        // swapped while host and port stay.
        var address = new UriBuilder(new Uri(services, VoiceProtocol.ChannelPath)) { Scheme = "ws" }.Uri;
        await peer.socket.ConnectAsync(address, CancellationToken.None);
        return peer;
    }

    public WebSocketState State => socket.State;

    /// <summary>
    /// Sends the JSON as one complete text message; the true argument marks the end of the message.
    /// </summary>
    public Task SendAsync(VoiceMessage message) =>
        socket.SendAsync(JsonSerializer.SerializeToUtf8Bytes(message, Wire.Json), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendBinaryAsync(byte[] data) => socket.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>
    /// Builds a header followed by payloadBytes of filler. The third header value advances by 960
    /// per packet, so sequence 3 carries 2880.
    /// </summary>
    public static byte[] Packet(uint sequence, uint uid, int payloadBytes)
    {
        var packet = new byte[VoicePacketHeader.Size + payloadBytes];
        new VoicePacketHeader(sequence, uid, sequence * 960).Write(packet);
        packet.AsSpan(VoicePacketHeader.Size).Fill(0xA5);
        return packet;
    }

    /// <summary>The next text message (skipping audio), or null when the service closed the connection.</summary>
    public async Task<VoiceMessage?> NextMessageAsync() => (await NextAsync(skipAudio: true)).Message;

    /// <summary>The next frame: a message, an audio packet, or neither when closed.</summary>
    public async Task<(VoiceMessage? Message, byte[]? Audio)> NextAsync(bool skipAudio = false)
    {
        // One limit of ten seconds covers the whole call, skipped audio included. When it runs out
        // the receive throws, so a silent service is not mistaken for a closed one.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[8192];
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                // A message can arrive in pieces, so each read continues where the last one ended.
                // The whole message has to fit in the 8192 bytes.
                result = await socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
                length += result.Count;
            } while (!result.EndOfMessage);
            if (result.MessageType == WebSocketMessageType.Close) return (null, null);
            if (result.MessageType == WebSocketMessageType.Binary)
            {
                // Going round again resets length to 0, so the next message overwrites the skipped
                // packet.
                if (skipAudio) continue;
                return (null, buffer[..length]);
            }
            return (JsonSerializer.Deserialize<VoiceMessage>(buffer.AsSpan(0, length), Wire.Json), null);
        }
    }

    /// <summary>
    /// Skips audio, then demands exactly type T; a subclass, another message or a closed connection
    /// (null) fails the test.
    /// </summary>
    public async Task<T> ExpectAsync<T>() where T : VoiceMessage
    {
        var message = await NextMessageAsync();
        return Assert.IsType<T>(message);
    }

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The closing handshake needs an open socket and gets two seconds. Its failures are
            // swallowed so that cleanup does not hide the result of the test.
            if (socket.State == WebSocketState.Open)
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", new CancellationTokenSource(TimeSpan.FromSeconds(2)).Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        socket.Dispose();
    }
}

/// <summary>Measures a received tone.</summary>
internal static class ToneAnalysis
{
    /// <summary>Frequency from the rising zero crossings per second.</summary>
    public static double ZeroCrossingFrequency(ReadOnlySpan<short> samples, int rate)
    {
        // The first crossing merely sets the start; count then holds the full periods between
        // first and last.
        var first = -1;
        var last = -1;
        var count = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                if (first < 0) first = i;
                else count++;
                last = i;
            }
        }
        // At rate 48000 with crossings at 48, 96 and 144, count is 2 over 96 samples, giving 1000
        // Hz. Fewer than two crossings give 0 instead of a division by zero.
        return count == 0 ? 0 : count * (double)rate / (last - first);
    }

    /// <summary>Power of one frequency (Goertzel), normalised by the length.</summary>
    public static double Power(ReadOnlySpan<short> samples, int rate, double frequency)
    {
        var coefficient = 2 * Math.Cos(2 * Math.PI * frequency / rate);
        double s1 = 0, s2 = 0;
        foreach (var sample in samples)
        {
            // Each step needs the two previous states, so s2 must take the old s1 before s1 is
            // replaced.
            var s = sample + coefficient * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return (s1 * s1 + s2 * s2 - coefficient * s1 * s2) / samples.Length;
    }

    /// <summary>The strongest frequency between 50 Hz and 4 kHz, to 1 Hz.</summary>
    public static double Peak(ReadOnlySpan<short> samples, int rate)
    {
        // Starting below zero lets even silence, with power 0, pick a value: 50. On a tie the
        // lower frequency stays.
        double best = 0, bestPower = -1;
        for (double f = 50; f <= 4000; f += 1)
        {
            var power = Power(samples, rate, f);
            if (power > bestPower)
            {
                bestPower = power;
                best = f;
            }
        }
        return best;
    }

    /// <summary>
    /// Signal to noise in dB against the best-fitting sine of that frequency (amplitude and phase fitted), so a
    /// delay through the codec does not count as noise.
    /// </summary>
    public static double SnrDb(ReadOnlySpan<short> samples, int rate, double frequency)
    {
        // Sums for a least-squares fit of a*sin + b*cos; the two weights together express any
        // amplitude and phase.
        double ss = 0, sc = 0, cc = 0, xs = 0, xc = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var w = 2 * Math.PI * frequency * i / rate;
            double s = Math.Sin(w), c = Math.Cos(w);
            ss += s * s; cc += c * c; sc += s * c;
            xs += samples[i] * s; xc += samples[i] * c;
        }
        // Solves the two equations by Cramer's rule. The determinant must not be 0, as it would be
        // for frequency 0, where each sine is 0.
        var det = ss * cc - sc * sc;
        var a = (xs * cc - xc * sc) / det;
        var b = (xc * ss - xs * sc) / det;
        double signal = 0, noise = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var w = 2 * Math.PI * frequency * i / rate;
            var fit = a * Math.Sin(w) + b * Math.Cos(w);
            signal += fit * fit;
            var residue = samples[i] - fit;
            noise += residue * residue;
        }
        // The floor on noise keeps a perfect fit finite. Signal power 100 times the noise gives 20
        // dB.
        return 10 * Math.Log10(signal / Math.Max(noise, 1e-9));
    }

    public static double Rms(ReadOnlySpan<short> samples)
    {
        // Squares are summed as doubles, so long recordings do not overflow an integer; an empty
        // span gives 0.
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }
}
