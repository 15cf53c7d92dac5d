using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

/// <summary>
/// A headless game with a fresh device (its own profile folder, so an empty store), shipped texts in Arabic, and
/// no settings loaded yet. Tests using it belong to <see cref="PresentationStatics"/>.
/// </summary>
public sealed class PresentationHost : IDisposable
{
    private readonly string folder;

    public PresentationHost(Action<PrefsStore>? seedStore = null)
    {
        folder = Path.Combine(Path.GetTempPath(), "tallomir-presentation-" + Guid.NewGuid().ToString("N"));
        Localization.ResetToShipped();
        GameSettingsManager.Forget();
        SoundManager.logoutBeforeQuit = null;
        SoundManager.Forget();
        Profile = Profile.Open(folder);
        Profile.Current = Profile;
        seedStore?.Invoke(Profile.Prefs);
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }

    public Profile Profile { get; }

    public PrefsStore Store => Profile.Prefs;

    /// <summary>A silent clip of the given length, for channel tests.</summary>
    public static AudioClip Clip(string name, double seconds) =>
        AudioClip.Create(name, new float[(int)(seconds * 8000)], 1, 8000);

    public void Dispose()
    {
        Host.Dispose();
        GameSettingsManager.Forget();
        Localization.ResetToShipped();
        SoundManager.logoutBeforeQuit = null;
        SoundManager.Forget();
        Profile.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
