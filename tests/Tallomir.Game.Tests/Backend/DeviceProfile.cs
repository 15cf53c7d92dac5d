using Tallomir.Engine.Platform;

namespace Tallomir.Game.Tests.Backend;

/// <summary>A device of its own for one test: a profile (store, credentials, cache) under a temporary folder.</summary>
internal sealed class DeviceProfile : IDisposable
{
    private readonly ProfileRoots previousRoots = Profile.Roots;
    private readonly List<Profile> opened = [];

    public DeviceProfile()
    {
        Root = Path.Combine(Path.GetTempPath(), "tallomir-game-tests", Guid.NewGuid().ToString("N"));
        Profile.Roots = ProfileRoots.Under(Root);
        Switch("device-a");
    }

    public string Root { get; }

    /// <summary>Makes another device current (opened once, kept for the test).</summary>
    public Profile Switch(string name)
    {
        var profile = Profile.Open(name);
        if (!opened.Contains(profile)) opened.Add(profile);
        Profile.Current = profile;
        return profile;
    }

    public void Dispose()
    {
        foreach (var profile in opened) profile.Dispose();
        Profile.Roots = previousRoots;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
