using System.Buffers;
using System.Text.Json;
using Tallomir.Services.Contracts;

namespace Tallomir.Services.Rooms;

/// <summary>
/// The frames of every turn written by hand, byte for byte as the serializer writes the same messages: the
/// serializer's polymorphic path costs a stack of frames per message, and a busy service sends these by the
/// thousand each second. Each thread keeps its own writer; a frame is one array of its exact length, shared by
/// every member it goes to.
/// </summary>
internal static class RoomFrames
{
    [ThreadStatic] private static ArrayBufferWriter<byte>? buffer;
    [ThreadStatic] private static Utf8JsonWriter? writer;

    private static readonly JsonWriterOptions Options = new()
    {
        Encoder = Wire.Json.Encoder,
        Indented = false,
        MaxDepth = Wire.Json.MaxDepth,
        SkipValidation = true,
    };

    /// <summary>As <c>CallEvent(s, sender, time, method, args)</c>.</summary>
    public static byte[] Call(long s, int sender, long time, string method, JsonElement args)
    {
        var w = Start();
        w.WriteString("t"u8, "rpc"u8);
        w.WriteNumber("sender"u8, sender);
        w.WriteNumber("time"u8, time);
        w.WriteString("method"u8, method);
        w.WritePropertyName("args"u8);
        args.WriteTo(w);
        w.WriteNumber("s"u8, s);
        return Finish(w);
    }

    /// <summary>As <c>CallEchoEvent(s)</c>.</summary>
    public static byte[] Echo(long s)
    {
        var w = Start();
        w.WriteString("t"u8, "rpcEcho"u8);
        w.WriteNumber("s"u8, s);
        return Finish(w);
    }

    /// <summary>As <c>RoomPropertiesEvent(s, by, properties)</c>.</summary>
    public static byte[] RoomProperties(long s, int by, Dictionary<string, JsonElement> properties) => Properties("roomProps"u8, "by"u8, s, by, properties);

    /// <summary>As <c>PlayerPropertiesEvent(s, actor, properties)</c>.</summary>
    public static byte[] PlayerProperties(long s, int actor, Dictionary<string, JsonElement> properties) => Properties("playerProps"u8, "actor"u8, s, actor, properties);

    private static byte[] Properties(ReadOnlySpan<byte> type, ReadOnlySpan<byte> whoName, long s, int who, Dictionary<string, JsonElement> properties)
    {
        var w = Start();
        w.WriteString("t"u8, type);
        w.WriteNumber(whoName, who);
        w.WriteStartObject("properties"u8);
        foreach (var (key, value) in properties)
        {
            w.WritePropertyName(key);
            value.WriteTo(w);
        }
        w.WriteEndObject();
        w.WriteNumber("s"u8, s);
        return Finish(w);
    }

    /// <summary>As <c>PongMessage(clientTime, serverTime)</c>.</summary>
    public static byte[] Pong(long clientTime, long serverTime)
    {
        var w = Start();
        w.WriteString("t"u8, "pong"u8);
        w.WriteNumber("clientTime"u8, clientTime);
        w.WriteNumber("serverTime"u8, serverTime);
        return Finish(w);
    }

    private static Utf8JsonWriter Start()
    {
        var b = buffer ??= new ArrayBufferWriter<byte>(1024);
        b.ResetWrittenCount();
        var w = writer ??= new Utf8JsonWriter(b, Options);
        w.Reset(b);
        w.WriteStartObject();
        return w;
    }

    private static byte[] Finish(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        w.Flush();
        var b = buffer!;
        var frame = b.WrittenSpan.ToArray();
        // A rare large frame does not keep its buffer on the thread for good.
        if (b.Capacity > 64 * 1024) buffer = null;
        if (buffer == null) writer = null;
        return frame;
    }
}
