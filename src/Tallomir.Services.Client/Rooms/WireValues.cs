/*
 * Carries property values between plain .NET objects and JSON elements. IsSupported tests a value
 * without converting it, while ToWire throws on a type it does not know, so a caller that wants a
 * refusal instead of an exception has to ask first. The dictionary overloads apply the
 * single-value ones entry by entry and keep null values, which Merge then reads as removals. The
 * class holds no state; Merge alone changes an argument.
 */
using System.Text.Json;
using Tallomir.Services.Contracts;

namespace Tallomir.Services.Client.Rooms;

/// <summary>
/// Converts between the game's values and the wire: text, int (or long), bool, text arrays and arrays of text
/// arrays. Integers come back as <see cref="int"/> when they fit, as <see cref="long"/> otherwise.
/// </summary>
internal static class WireValues
{
    /// <summary>
    /// A lazy sequence is enumerated here and again by ToWire, so it must give the same texts
    /// twice.
    /// </summary>
    public static bool IsSupported(object? value, bool allowNull) => value switch
    {
        null => allowNull,
        string or int or long or bool or short or byte => true,
        string[] texts => texts.All(t => t != null),
        string[][] rows => rows.All(r => r != null && r.All(t => t != null)),
        IEnumerable<string> texts => texts.All(t => t != null),
        _ => false,
    };

    /// <summary>
    /// Some types change on a round trip: short and byte are widened and return as int, and a list
    /// of texts returns as string[].
    /// </summary>
    public static JsonElement ToWire(object? value) => value switch
    {
        null => JsonSerializer.SerializeToElement<object?>(null, Wire.Json),
        string s => JsonSerializer.SerializeToElement(s, Wire.Json),
        int i => JsonSerializer.SerializeToElement(i, Wire.Json),
        long l => JsonSerializer.SerializeToElement(l, Wire.Json),
        short s => JsonSerializer.SerializeToElement((int)s, Wire.Json),
        byte b => JsonSerializer.SerializeToElement((int)b, Wire.Json),
        bool b => JsonSerializer.SerializeToElement(b, Wire.Json),
        string[][] rows => JsonSerializer.SerializeToElement(rows, Wire.Json),
        string[] texts => JsonSerializer.SerializeToElement(texts, Wire.Json),
        IEnumerable<string> texts => JsonSerializer.SerializeToElement(texts.ToArray(), Wire.Json),
        _ => throw new ArgumentException($"Values of type {value.GetType().Name} cannot travel; use text, int, long, bool, string[] or string[][]."),
    };

    public static object? FromWire(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String: return value.GetString();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number:
                // The narrowest fit wins: 7 gives an int, 3000000000 a long, and 1.5 fails both
                // tests and gives a double.
                if (value.TryGetInt32(out var i)) return i;
                if (value.TryGetInt64(out var l)) return l;
                return value.GetDouble();
            case JsonValueKind.Array:
                // An empty array carries no element type, so an empty string[][] also comes back
                // as an empty string[].
                if (value.GetArrayLength() == 0) return Array.Empty<string>();
                var first = value[0];
                // The first element decides the shape for the whole array; a mixed one such as
                // [["a"],"b"] throws.
                if (first.ValueKind == JsonValueKind.Array)
                    return value.EnumerateArray().Select(row => row.EnumerateArray().Select(t => t.GetString() ?? "").ToArray()).ToArray();
                return value.EnumerateArray().Select(t => t.GetString() ?? "").ToArray();
            default: return null;
        }
    }

    public static Dictionary<string, JsonElement> ToWire(IReadOnlyDictionary<string, object?> values)
    {
        var result = new Dictionary<string, JsonElement>(values.Count);
        foreach (var (key, value) in values) result[key] = ToWire(value);
        return result;
    }

    /// <summary>
    /// Null input gives a new empty dictionary, so room and player properties are never null.
    /// </summary>
    public static Dictionary<string, object?> FromWire(Dictionary<string, JsonElement>? values)
    {
        var result = new Dictionary<string, object?>(values?.Count ?? 0);
        if (values != null)
            foreach (var (key, value) in values) result[key] = FromWire(value);
        return result;
    }

    /// <summary>Merges changes into held properties; a null value removes its key.</summary>
    public static void Merge(Dictionary<string, object?> target, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            // Merging {a: null, c: 3} into {a: 1, b: 2} leaves {b: 2, c: 3}; removing an absent
            // key does nothing.
            if (value == null) target.Remove(key);
            else target[key] = value;
        }
    }
}
