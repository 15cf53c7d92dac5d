using System.Text.Json;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Rooms.Referee;

namespace Tallomir.Services.Rooms;

/// <summary>
/// Reads a call in the one shape every client writes it, {"t":"call","method":…,"target":…,"targetActor":…,
/// "args":[…]} (the four in any order), with its arguments left in the frame they came in: the relay only checks
/// and forwards them, and copying each call's arguments out was much of what it allocated. Anything else is not
/// taken here and goes to the serializer, which then decides as it always did.
/// </summary>
internal static class CallReader
{
    private static readonly JsonReaderOptions Reader = new() { MaxDepth = Tallomir.Services.Contracts.Wire.Json.MaxDepth };
    private static readonly JsonDocumentOptions Document = new() { MaxDepth = Tallomir.Services.Contracts.Wire.Json.MaxDepth };

    /// <summary>
    /// The call, its arguments in a document over <paramref name="frame"/> (the caller disposes it once the call
    /// is handled, and nothing may keep the arguments past that); false for anything not in the plain shape.
    /// </summary>
    public static bool TryRead(ReadOnlyMemory<byte> frame, out CallMessage call, out JsonDocument args)
    {
        call = null!;
        args = null!;
        try
        {
            var r = new Utf8JsonReader(frame.Span, Reader);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            if (!r.Read() || !Is(ref r, "t"u8) || !r.Read() || r.TokenType != JsonTokenType.String || r.ValueIsEscaped || !r.ValueSpan.SequenceEqual("call"u8))
                return false;
            string? method = null;
            int? target = null, actor = null;
            long argsStart = -1, argsEnd = -1;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (Is(ref r, "method"u8) && method == null)
                {
                    if (!r.Read() || r.TokenType != JsonTokenType.String) return false;
                    method = SharedTexts.Of(ref r);
                }
                else if (Is(ref r, "target"u8) && target == null)
                {
                    if (!r.Read() || r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var t)) return false;
                    target = t;
                }
                else if (Is(ref r, "targetActor"u8) && actor == null)
                {
                    if (!r.Read() || r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var a)) return false;
                    actor = a;
                }
                else if (Is(ref r, "args"u8) && argsStart < 0)
                {
                    if (!r.Read() || r.TokenType != JsonTokenType.StartArray) return false;
                    argsStart = r.TokenStartIndex;
                    r.Skip();
                    argsEnd = r.BytesConsumed;
                }
                else return false;
            }
            if (r.TokenType != JsonTokenType.EndObject || r.Read()) return false;
            if (method == null || target == null || actor == null || argsStart < 0) return false;
            args = JsonDocument.Parse(frame[(int)argsStart..(int)argsEnd], Document);
            call = new CallMessage(method, (CallTarget)target.Value, actor.Value, args.RootElement);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A heartbeat in its one plain shape, {"t":"ping","clientTime":…}; false for anything else.</summary>
    public static bool TryReadPing(ReadOnlySpan<byte> frame, out long clientTime)
    {
        clientTime = 0;
        try
        {
            var r = new Utf8JsonReader(frame, Reader);
            return r.Read() && r.TokenType == JsonTokenType.StartObject
                && r.Read() && Is(ref r, "t"u8) && r.Read() && r.TokenType == JsonTokenType.String && !r.ValueIsEscaped && r.ValueSpan.SequenceEqual("ping"u8)
                && r.Read() && Is(ref r, "clientTime"u8) && r.Read() && r.TokenType == JsonTokenType.Number && r.TryGetInt64(out clientTime)
                && r.Read() && r.TokenType == JsonTokenType.EndObject && !r.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool Is(ref Utf8JsonReader r, ReadOnlySpan<byte> name) =>
        r.TokenType == JsonTokenType.PropertyName && !r.ValueIsEscaped && r.ValueSpan.SequenceEqual(name);
}
