using Concentus;
using Tallomir.Services.Client.Realtime;
using Tallomir.Services.Contracts.Voice;

namespace Tallomir.Services.Client.Voice;

// The audio side: a tick every 10 ms of the engine's clock opens and closes the devices as the flags say, encodes
// and sends what the microphone gave, plays the frames that are due, and keeps the heartbeat and the route.
public sealed partial class VoiceEngine
{
    private const int Frame = VoiceProtocol.FrameSamples;
    private const int MaxFramesPerTick = 5;
    private static readonly TimeSpan TickPeriod = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan PingEvery = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan ServiceSilence = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan RouteEvery = TimeSpan.FromSeconds(2);

    private readonly IVoiceInput input;
    private readonly IVoiceOutput output;
    private readonly IOpusEncoder encoder;
    private readonly object audioGate = new();
    // Devices hand over sound in chunks; up to 320 ms of it waits here to be encoded.
    private readonly short[] pending = new short[Frame * 16];
    private readonly byte[] encoded = new byte[VoicePacketHeader.MaxPayload];
    private readonly short[] decoded = new short[Frame];
    private readonly int[] mix = new int[Frame];
    private readonly short[] mixed = new short[Frame];
    private int pendingCount;
    private volatile bool inputRunning;
    private volatile bool outputRunning;
    private bool inputWanted;
    private bool outputWanted;
    private uint sequence;
    private uint timestamp;
    private long playStarted;
    private long framesPlayed;
    private long lastPing;
    private long lastRouteCheck;
    private VoiceAudioRoute? route;

    private static int Users(Session s)
    {
        lock (s.RemotesGate) return s.Joined ? s.Remotes.Count + 1 : 0;
    }

    private void StartTicks(Session s)
    {
        lock (audioGate)
        {
            if (s.Leaving || s.AudioStopped) return;
            var now = options.Time.GetTimestamp();
            lastPing = now;
            lastRouteCheck = 0;
            route = null;
            s.Ticks = options.Time.CreateTimer(_ => Tick(s), null, TickPeriod, TickPeriod);
        }
    }

    /// <summary>Stops the ticks and closes the devices; once per session, from whichever side ends it first.</summary>
    private void StopAudio(Session s)
    {
        lock (audioGate)
        {
            if (s.AudioStopped) return;
            s.AudioStopped = true;
            s.Ticks?.Dispose();
            if (inputRunning) input.Stop();
            if (outputRunning) output.Stop();
            inputRunning = outputRunning = inputWanted = outputWanted = false;
            pendingCount = 0;
        }
    }

    private void Tick(Session s)
    {
        // A slow tick on the system clock must not pile up behind itself.
        if (!Monitor.TryEnter(audioGate)) return;
        try
        {
            if (s.AudioStopped || !s.Joined) return;
            var now = options.Time.GetTimestamp();
            if (!s.AudioFailed) RunAudio(s, now);
            if (options.Time.GetElapsedTime(lastPing, now) >= PingEvery)
            {
                lastPing = now;
                s.Send(new VoicePingMessage());
            }
            if (options.Time.GetElapsedTime(Interlocked.Read(ref s.LastHeard), now) > ServiceSilence)
            {
                // Nothing from the service for too long: the line is dead even if the socket has not noticed.
                s.Link?.Abort(LinkEnd.Lost, "the voice service has been silent too long");
            }
        }
        finally
        {
            Monitor.Exit(audioGate);
        }
    }

    private void RunAudio(Session s, long now)
    {
        try
        {
            ApplyDevices(now);
            Capture(s);
            Playout(s, now);
            if (lastRouteCheck == 0 || options.Time.GetElapsedTime(lastRouteCheck, now) >= RouteEvery)
            {
                lastRouteCheck = now;
                // No working output: the sound goes nowhere in particular.
                var current = VoiceAudioRoutes.FromDeviceName(outputRunning ? output.RouteDeviceName : null);
                if (current != route)
                {
                    route = current;
                    Log(VoiceLogFilter.Info, "Audio route " + current);
                    callbacks.Post(() => OnAudioRouteChanged?.Invoke(current));
                }
            }
        }
        catch (Exception e)
        {
            // A device or codec failure must not kill the timer: the devices close and the match goes on without
            // voice, still in the channel (the heartbeat goes on, so the others keep seeing who is there).
            s.AudioFailed = true;
            Warning(VoiceErrorCode.None, "Voice audio failed and is off for this channel: " + e.Message);
            if (inputRunning) input.Stop();
            if (outputRunning) output.Stop();
            inputRunning = outputRunning = false;
        }
    }

    private void ApplyDevices(long now)
    {
        var wantInput = audioEnabled && !localMuted;
        if (wantInput != inputWanted)
        {
            inputWanted = wantInput;
            if (wantInput)
            {
                inputRunning = input.Start(VoiceProtocol.SampleRate);
                Log(VoiceLogFilter.Info, inputRunning ? "Microphone on: " + input.DeviceName : "No microphone; nothing is sent");
            }
            else
            {
                if (inputRunning) input.Stop();
                inputRunning = false;
                pendingCount = 0;
            }
        }

        var wantOutput = audioEnabled;
        if (wantOutput != outputWanted)
        {
            outputWanted = wantOutput;
            if (wantOutput)
            {
                outputRunning = output.Start(VoiceProtocol.SampleRate);
                playStarted = now;
                framesPlayed = 0;
                Log(VoiceLogFilter.Info, outputRunning ? "Playback on: " + output.RouteDeviceName : "No playback device; nothing is played");
            }
            else
            {
                if (outputRunning) output.Stop();
                outputRunning = false;
            }
        }
    }

    private void Capture(Session s)
    {
        if (!inputRunning) return;
        while (true)
        {
            if (pendingCount == pending.Length)
            {
                // More backlog than the engine will ever send late: keep the newest sound.
                Array.Copy(pending, Frame, pending, 0, pendingCount - Frame);
                pendingCount -= Frame;
            }
            var read = input.Read(pending.AsSpan(pendingCount));
            if (read <= 0) break;
            pendingCount += read;
        }
        var offset = 0;
        while (pendingCount - offset >= Frame)
        {
            var size = encoder.Encode(pending.AsSpan(offset, Frame), Frame, encoded, encoded.Length);
            offset += Frame;
            var packet = new byte[VoicePacketHeader.Size + size];
            new VoicePacketHeader(sequence++, s.Uid, timestamp).Write(packet);
            timestamp += Frame;
            encoded.AsSpan(0, size).CopyTo(packet.AsSpan(VoicePacketHeader.Size));
            if (!s.SendAudio(packet)) continue;
            Interlocked.Increment(ref s.TxPackets);
            Interlocked.Add(ref s.TxBytes, size);
            if (size < s.MinTx) s.MinTx = size;
            if (size > s.MaxTx) s.MaxTx = size;
        }
        if (offset > 0)
        {
            Array.Copy(pending, offset, pending, 0, pendingCount - offset);
            pendingCount -= offset;
        }
    }

    private void Playout(Session s, long now)
    {
        RemoteVoice[] remotes;
        lock (s.RemotesGate) remotes = [.. s.Remotes.Values];
        if (!outputRunning)
        {
            // Nowhere to play: keep nothing, so sound does not pile up for later.
            lock (s.RemotesGate) foreach (var remote in remotes) remote.Buffer.Clear();
            return;
        }
        var due = (long)(options.Time.GetElapsedTime(playStarted, now) / FrameTime) - framesPlayed;
        if (due > MaxFramesPerTick)
        {
            // The clock jumped (a stall or a suspended machine): play on from now, not from then.
            framesPlayed += due - MaxFramesPerTick;
            due = MaxFramesPerTick;
        }
        for (; due > 0; due--)
        {
            framesPlayed++;
            if (remotes.Length == 0) continue;
            Array.Clear(mix);
            foreach (var remote in remotes)
            {
                JitterBuffer.Outcome outcome;
                byte[]? payload;
                lock (s.RemotesGate) outcome = remote.Buffer.Take(out payload);
                if (outcome == JitterBuffer.Outcome.Empty) continue;
                // A lost frame is decoded from nothing: the codec fills the gap with something plausible.
                var samples = remote.Decoder.Decode(outcome == JitterBuffer.Outcome.Frame ? payload : ReadOnlySpan<byte>.Empty, decoded, Frame);
                for (var i = 0; i < samples; i++) mix[i] += decoded[i];
            }
            for (var i = 0; i < Frame; i++) mixed[i] = (short)Math.Clamp(mix[i], short.MinValue, short.MaxValue);
            output.Write(mixed);
        }
    }

    /// <summary>An audio packet from the service (receive thread).</summary>
    private void Received(Session s, ReadOnlySpan<byte> packet)
    {
        var header = VoicePacketHeader.Read(packet);
        var payload = packet[VoicePacketHeader.Size..];
        if (!remoteMuted && audioEnabled && header.Uid != s.Uid)
        {
            var remote = s.Remote(header.Uid);
            lock (s.RemotesGate) remote.Buffer.Add(header.Sequence, payload.ToArray());
        }
        // Counted once it is in the buffer: whoever sees the count may rely on the next frame finding it.
        Interlocked.Add(ref s.RxBytes, payload.Length);
        Interlocked.Increment(ref s.RxPackets);
    }

    /// <summary>One other member: its packets in order and its own decoder.</summary>
    private sealed class RemoteVoice(uint uid)
    {
        public readonly uint Uid = uid;
        public readonly JitterBuffer Buffer = new();
        public readonly IOpusDecoder Decoder = OpusCodecFactory.CreateDecoder(VoiceProtocol.SampleRate, 1);
    }
}
