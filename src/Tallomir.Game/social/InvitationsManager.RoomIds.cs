using System.Globalization;
using System.Text;
using Tallomir.Engine;
using Tallomir.Game.Backend;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game.Social;

// Ids of private rooms: what a player reads out or sends to a friend.
public static partial class InvitationsManager
{
    /// <summary>Characters an id takes from the hash of the display name.</summary>
    public const int NameDigits = 6;

    /// <summary>
    /// A new private room id: the local minutes, seconds and tenths, then six characters picked from the decimal
    /// hash of the player's display name; a minus sign in it becomes one random digit.
    /// </summary>
    public static string GetUniqueRoomId() =>
        RoomId(Time.Now, NameHash(userManagerPlayfab.instance.displayName), Random.Range);

    /// <summary>
    /// The id for a time and a name's hash; <paramref name="range"/> picks a whole number from its first argument
    /// up to, not including, its second.
    /// </summary>
    public static string RoomId(DateTime localTime, int nameHash, Func<int, int, int> range)
    {
        var hash = nameHash.ToString(CultureInfo.InvariantCulture);
        var id = new StringBuilder(5 + NameDigits);
        id.Append(localTime.Minute.ToString("00", CultureInfo.InvariantCulture));
        id.Append(localTime.Second.ToString("00", CultureInfo.InvariantCulture));
        id.Append((char)('0' + localTime.Millisecond / 100));
        // The hash's last character is never taken (a one-character hash has only that one).
        for (var i = 0; i < NameDigits; i++) id.Append(hash[range(0, Math.Max(1, hash.Length - 1))]);
        var digit = (char)('0' + range(0, 9));
        return id.Replace('-', digit).ToString();
    }

    /// <summary>
    /// A 32-bit hash of the name that is the same on every machine and every run (FNV-1a over its UTF-8 bytes);
    /// the runtime's own string hash changes from run to run.
    /// </summary>
    public static int NameHash(string? name)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(name ?? ""))
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }
}
