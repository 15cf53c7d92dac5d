using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tallomir.Services.Rooms;

/// <summary>
/// The kinds of value a property or a call argument may hold: text, integer, boolean, array of texts, array of
/// arrays of texts (and null, in a property update, to remove the key). Anything else is refused.
/// </summary>
internal static class RoomValues
{
    public static string? CheckValue(JsonElement value, RoomsSettings limits, bool allowNull)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return TextFits(value, limits) ? null : "text too long";
            case JsonValueKind.Number:
                return value.TryGetInt64(out _) ? null : "numbers must be whole and fit 64 bits";
            case JsonValueKind.True:
            case JsonValueKind.False:
                return null;
            case JsonValueKind.Null:
                return allowNull ? null : "null is not a value";
            case JsonValueKind.Array:
                return CheckArray(value, limits);
            default:
                return "unsupported value kind " + value.ValueKind;
        }
    }

    private static string? CheckArray(JsonElement array, RoomsSettings limits)
    {
        if (array.GetArrayLength() > limits.MaxArrayLength) return "array too long";
        JsonValueKind? kind = null;
        foreach (var item in array.EnumerateArray())
        {
            kind ??= item.ValueKind;
            if (item.ValueKind != kind) return "arrays must hold one kind";
            if (item.ValueKind == JsonValueKind.String)
            {
                if (!TextFits(item, limits)) return "text too long";
            }
            else if (item.ValueKind == JsonValueKind.Array)
            {
                if (item.GetArrayLength() > limits.MaxArrayLength) return "array too long";
                foreach (var inner in item.EnumerateArray())
                {
                    if (inner.ValueKind != JsonValueKind.String) return "inner arrays hold texts only";
                    if (!TextFits(inner, limits)) return "text too long";
                }
            }
            else return "arrays hold texts or arrays of texts";
        }
        return null;
    }

    /// <summary>
    /// The text's length in UTF-16 units is within the limit. It is never more than its bytes on the wire (an
    /// escape or a multi-byte character stands for fewer units than its bytes), so most texts are passed unread.
    /// </summary>
    private static bool TextFits(JsonElement text, RoomsSettings limits) =>
        JsonMarshal.GetRawUtf8Value(text).Length - 2 <= limits.MaxTextLength || text.GetString()!.Length <= limits.MaxTextLength;

    public static string? CheckKey(string key, RoomsSettings limits)
    {
        if (string.IsNullOrEmpty(key)) return "empty key";
        if (key.Length > limits.MaxKeyLength) return "key too long";
        return null;
    }

    /// <summary>A room or member name: printable, not blank, not too long.</summary>
    public static string? CheckName(string? name, int maxLength)
    {
        if (string.IsNullOrWhiteSpace(name)) return "empty name";
        if (name.Length > maxLength) return "name too long";
        foreach (var c in name)
            if (char.IsControl(c)) return "control characters are not allowed in names";
        return null;
    }

    /// <summary>Checks a property update against the keys already held and the limits.</summary>
    public static string? CheckUpdate(Dictionary<string, JsonElement>? update, Dictionary<string, JsonElement> current, RoomsSettings limits)
    {
        if (update == null || update.Count == 0) return "no properties";
        var added = 0;
        foreach (var (key, value) in update)
        {
            if (CheckKey(key, limits) is { } badKey) return badKey + ": " + Shorten(key);
            if (CheckValue(value, limits, allowNull: true) is { } bad) return bad + " (" + Shorten(key) + ")";
            if (value.ValueKind != JsonValueKind.Null && !current.ContainsKey(key)) added++;
        }
        return current.Count + added > limits.MaxProperties ? "too many properties" : null;
    }

    /// <summary>Merges an update in place; null removes. Values are cloned so they outlive the message buffer.</summary>
    public static void Merge(Dictionary<string, JsonElement> target, Dictionary<string, JsonElement> update)
    {
        foreach (var (key, value) in update)
        {
            if (value.ValueKind == JsonValueKind.Null) target.Remove(key);
            else target[key] = value.Clone();
        }
    }

    private static string Shorten(string text) => text.Length <= 32 ? text : text[..32] + "…";
}
