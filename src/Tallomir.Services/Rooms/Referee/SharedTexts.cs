using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Tallomir.Services.Rooms.Referee;

/// <summary>
/// The short texts of match calls (card names, call names) read once and then shared: every turn carries the
/// same few dozen of them, and reading each into a new string was most of what a turn cost. Bounded, so texts a
/// client makes up only fill it so far; past that they are read as before.
/// </summary>
internal static class SharedTexts
{
    private const int MaxLength = 32;
    private const int MaxCount = 4096;

    private static readonly ConcurrentDictionary<string, string> Known = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> ByChars =
        Known.GetAlternateLookup<ReadOnlySpan<char>>();
    private static int count;

    /// <summary>The text of a JSON string element.</summary>
    public static string Of(JsonElement text)
    {
        var raw = JsonMarshal.GetRawUtf8Value(text);
        // Between the quotes; an escaped text is left to the reader, which undoes the escapes.
        var body = raw.Length >= 2 ? raw[1..^1] : [];
        if (body.Length > MaxLength || body.IndexOf((byte)'\\') >= 0 || !Utf8.IsValid(body)) return text.GetString()!;
        return Of(body);
    }

    /// <summary>The text of the string token the reader is on.</summary>
    public static string Of(ref Utf8JsonReader reader) =>
        reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length > MaxLength || !Utf8.IsValid(reader.ValueSpan)
            ? reader.GetString()! : Of(reader.ValueSpan);

    // Valid, unescaped UTF-8 of at most MaxLength bytes (anything else is left to the reader, which refuses it as before).
    private static string Of(ReadOnlySpan<byte> body)
    {
        Span<char> chars = stackalloc char[MaxLength];
        var n = Encoding.UTF8.GetChars(body, chars);
        if (ByChars.TryGetValue(chars[..n], out var known)) return known;
        var read = new string(chars[..n]);
        if (Volatile.Read(ref count) < MaxCount && Known.TryAdd(read, read)) Interlocked.Increment(ref count);
        return read;
    }
}
