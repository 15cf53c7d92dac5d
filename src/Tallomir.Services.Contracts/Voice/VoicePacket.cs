using System.Buffers.Binary;

namespace Tallomir.Services.Contracts.Voice;

/// <summary>
/// One audio packet as a binary WebSocket frame: a 12-byte header (sequence, sender uid, timestamp in samples,
/// each a big-endian 32-bit number) followed by one Opus packet of 20 ms. The service overwrites the uid with the
/// sender's own before relaying, so a client cannot speak in another member's name.
/// </summary>
public readonly record struct VoicePacketHeader(uint Sequence, uint Uid, uint Timestamp)
{
    public const int Size = 12;

    /// <summary>Largest Opus packet the format allows, and so the largest payload.</summary>
    public const int MaxPayload = 1275;

    /// <summary>Largest whole frame: header plus payload.</summary>
    public const int MaxPacket = Size + MaxPayload;

    public void Write(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32BigEndian(destination, Sequence);
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], Uid);
        BinaryPrimitives.WriteUInt32BigEndian(destination[8..], Timestamp);
    }

    public static VoicePacketHeader Read(ReadOnlySpan<byte> source) => new(
        BinaryPrimitives.ReadUInt32BigEndian(source),
        BinaryPrimitives.ReadUInt32BigEndian(source[4..]),
        BinaryPrimitives.ReadUInt32BigEndian(source[8..]));

    /// <summary>Puts a uid into an encoded packet in place.</summary>
    public static void StampUid(Span<byte> packet, uint uid) => BinaryPrimitives.WriteUInt32BigEndian(packet[4..], uid);
}
