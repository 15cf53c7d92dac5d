/*
 * Turns a JSON argument array into plain .NET values in the same order. Read hands each element to
 * TryRead, which picks the .NET type from the JSON kind and leaves rows of strings to Texts. One
 * unsupported value at any depth, such as a JSON null or an object, fails the whole read, so the
 * caller gets every argument or none.
 */
using System.Text.Json;

namespace Tallomir.Services.Rooms.Referee;

/// <summary>The arguments of a relayed call as the match call codec reads them: text, int, bool, texts, lists of texts.</summary>
internal static class CallArgs
{
    /// <summary>The values of a JSON array, or null when one of them is of no kind a match call carries.</summary>
    public static object?[]? Read(JsonElement args)
    {
        // The length call throws unless args is an array; an empty one gives an empty result, not
        // null.
        var values = new object?[args.GetArrayLength()];
        var i = 0;
        foreach (var arg in args.EnumerateArray())
        {
            if (!TryRead(arg, out var value)) return null;
            values[i++] = value;
        }
        return values;
    }

    private static bool TryRead(JsonElement value, out object? result)
    {
        result = null;
        switch (value.ValueKind)
        {
            case JsonValueKind.String: result = SharedTexts.Of(value); return true;
            case JsonValueKind.True: result = true; return true;
            case JsonValueKind.False: result = false; return true;
            case JsonValueKind.Number:
                // The first type that fits wins: 7 becomes an int, 3000000000 a long, 1.5 a
                // double.
                if (value.TryGetInt32(out var n)) result = n;
                else if (value.TryGetInt64(out var l)) result = l;
                else result = value.GetDouble();
                return true;
            case JsonValueKind.Array:
                var length = value.GetArrayLength();
                // With no element to show the shape, an empty array is read as string[], never as
                // string[][].
                if (length == 0) { result = Array.Empty<string>(); return true; }
                // The first element decides the shape: [["a"],[]] gives two rows, while
                // [["a"],"b"] and ["a",["b"]] are both refused.
                if (value[0].ValueKind == JsonValueKind.Array)
                {
                    var rows = new string[length][];
                    var r = 0;
                    foreach (var row in value.EnumerateArray())
                        if (row.ValueKind != JsonValueKind.Array || Texts(row) is not { } texts) return false;
                        else rows[r++] = texts;
                    result = rows;
                    return true;
                }
                result = Texts(value);
                return result != null;
            default:
                return false;
        }
    }

    private static string[]? Texts(JsonElement array)
    {
        var texts = new string[array.GetArrayLength()];
        var i = 0;
        foreach (var t in array.EnumerateArray())
        {
            if (t.ValueKind != JsonValueKind.String) return null;
            texts[i++] = SharedTexts.Of(t);
        }
        return texts;
    }
}
