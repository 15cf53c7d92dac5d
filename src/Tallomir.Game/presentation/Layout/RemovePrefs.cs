using Tallomir.Engine;
using Tallomir.Engine.Platform;

namespace Tallomir.Game.Presentation;

/// <summary>
/// Wipes the device when it starts: every key of the key-value store and the protected password items, so the
/// next start is a first start. A tool for testing on a device; no shipped scene carries it, since it would reset
/// every setting at each start.
/// </summary>
public sealed class RemovePrefs : MonoBehaviour
{
    protected override void Start()
    {
        Prefs.DeleteAll();
        Prefs.Save();
        // The protected storage holds only the two password items.
        Credentials.DeleteAll();
    }
}
