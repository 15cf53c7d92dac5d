using System.Collections.Concurrent;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The painted and decoded pixels of the match art, kept once per process. Clients that run side by side in their
/// own load contexts (tests, the load generator) each have their own copy of the game, but a byte array is a
/// framework type they can all hold, so the first client paints and the others reuse its pixels. The arrays are
/// shown, never written into.
/// </summary>
internal static class SharedPixels
{
    private const string Slot = "Tallomir.Game.SharedPixels.v1";

    /// <summary>The pixels stored under <paramref name="key"/>, made by <paramref name="make"/> the first time.</summary>
    public static byte[] GetOrAdd(string key, Func<byte[]> make) => Store().GetOrAdd(key, _ => make());

    private static ConcurrentDictionary<string, byte[]> Store()
    {
        if (AppContext.GetData(Slot) is ConcurrentDictionary<string, byte[]> found) return found;
        // Two clients starting together may both get here; whichever store the process ends up with only costs the
        // other one a second painting, never a wrong picture.
        AppContext.SetData(Slot, new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal));
        return (ConcurrentDictionary<string, byte[]>)AppContext.GetData(Slot)!;
    }
}
