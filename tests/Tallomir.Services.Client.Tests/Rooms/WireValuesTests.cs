/*
 * Checks which values may travel between clients and what they become on the way. Each value is
 * converted, written as JSON text, parsed and read back, because numbers and collections may
 * return as another type than was sent. A second test covers refusals and the merging of changes
 * into held values.
 */
using System.Text.Json;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts;

namespace Tallomir.Services.Client.Tests.Rooms;

public class WireValuesTests
{
    public static TheoryData<object?, object?> RoundTrips => new()
    {
        { "نص عربي", "نص عربي" },
        { 42, 42 },
        { 5_000_000_000L, 5_000_000_000L }, // a stake past int stays a long
        { 7L, 7 }, // a long that fits comes back as an int
        { (short)3, 3 },
        { (byte)9, 9 },
        { true, true },
        { new[] { "5-tree", "joker" }, new[] { "5-tree", "joker" } },
        { new List<string> { "a", "b" }, new[] { "a", "b" } },
        { new[] { new[] { "a" }, new[] { "b", "c" } }, new[] { new[] { "a" }, new[] { "b", "c" } } },
        { Array.Empty<string>(), Array.Empty<string>() },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Values_come_back_from_the_wire_as_the_game_reads_them(object? sent, object? expected)
    {
        Assert.True(WireValues.IsSupported(sent, allowNull: true));
        // Through the text a socket would carry, not just the element.
        var text = JsonSerializer.Serialize(WireValues.ToWire(sent), Wire.Json);
        var back = WireValues.FromWire(JsonSerializer.Deserialize<JsonElement>(text, Wire.Json));
        Assert.Equal(expected, back);
        // Equal compares collections by their elements, so a list would pass for an array; the
        // type check holds the result to string[] and a small number to int.
        Assert.Equal(expected?.GetType(), back?.GetType());
    }

    [Fact]
    public void What_cannot_travel_is_refused_and_a_null_change_removes_its_key()
    {
        Assert.False(WireValues.IsSupported(1.5, allowNull: false));
        Assert.False(WireValues.IsSupported(new[] { "a", null! }, allowNull: false));
        Assert.False(WireValues.IsSupported(null, allowNull: false));
        Assert.Throws<ArgumentException>(() => WireValues.ToWire(DateTime.UnixEpoch));

        var held = new Dictionary<string, object?> { ["bet"] = 500, ["size"] = 2 };
        // Merge changes held in place: bet goes because its new value is null, turn is added, and
        // size, which is not mentioned, stays.
        WireValues.Merge(held, new Dictionary<string, object?> { ["bet"] = null, ["turn"] = 1 });
        Assert.Equal(new Dictionary<string, object?> { ["size"] = 2, ["turn"] = 1 }, held);
    }
}
