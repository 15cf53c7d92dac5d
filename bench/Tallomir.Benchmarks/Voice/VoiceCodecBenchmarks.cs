/*
 * Times Opus encoding, decoding and loss concealment one frame at a time. Setup synthesises 50
 * frames and encodes them in order into packets; EncodeFrame then cycles through the frames and
 * DecodeFrame through the packets, both by way of next. The codecs keep state between calls, so
 * the order of frames is part of what is measured.
 */
using BenchmarkDotNet.Attributes;
using Concentus;
using Concentus.Enums;
using Tallomir.Services.Contracts.Voice;

namespace Tallomir.Benchmarks.Voice;

/// <summary>CPU per 20 ms voice frame at the engine's settings (48 kHz mono, 24 kbps, voice).</summary>
[MemoryDiagnoser]
public class VoiceCodecBenchmarks
{
    private const int Frame = VoiceProtocol.FrameSamples;
    private readonly short[][] frames = new short[50][];
    private readonly byte[][] packets = new byte[50][];
    private readonly byte[] output = new byte[VoicePacketHeader.MaxPayload];
    private readonly short[] decoded = new short[Frame];
    private IOpusEncoder encoder = null!;
    private IOpusDecoder decoder = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        encoder = OpusCodecFactory.CreateEncoder(VoiceProtocol.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = 24_000;
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        decoder = OpusCodecFactory.CreateDecoder(VoiceProtocol.SampleRate, 1);
        // A second of a voice-like signal: a 440 Hz tone with a slow tremolo and some overtones.
        for (var f = 0; f < frames.Length; f++)
        {
            frames[f] = new short[Frame];
            for (var i = 0; i < Frame; i++)
            {
                // Time runs on across frames, so the tones have no phase jump at a frame boundary.
                var t = (f * Frame + i) / (double)VoiceProtocol.SampleRate;
                var v = Math.Sin(2 * Math.PI * 440 * t) + 0.4 * Math.Sin(2 * Math.PI * 880 * t) + 0.2 * Math.Sin(2 * Math.PI * 1320 * t);
                // The overtones sum to at most 1.6 and the tremolo peaks at 1.0, so samples stay
                // within 9600 and fit a short.
                frames[f][i] = (short)(6000 * v * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 3 * t)));
            }
            var size = encoder.Encode(frames[f], Frame, output, output.Length);
            // The range makes a new array, which is needed because the next Encode overwrites
            // output.
            packets[f] = output[..size];
        }
        Console.WriteLine("Opus: " + encoder.GetVersionString() + "; packet sizes " + packets.Min(p => p.Length) + ".." + packets.Max(p => p.Length) + " B");
    }

    [Benchmark]
    public int EncodeFrame()
    {
        next = (next + 1) % frames.Length;
        return encoder.Encode(frames[next], Frame, output, output.Length);
    }

    [Benchmark]
    public int DecodeFrame()
    {
        next = (next + 1) % packets.Length;
        return decoder.Decode(packets[next], decoded, Frame);
    }

    /// <summary>
    /// An empty packet tells Opus that the frame was lost, and the decoder makes up the samples
    /// from its own state.
    /// </summary>
    [Benchmark]
    public int ConcealLostFrame() => decoder.Decode(ReadOnlySpan<byte>.Empty, decoded, Frame);
}
