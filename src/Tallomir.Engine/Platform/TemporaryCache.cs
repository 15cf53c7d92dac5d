namespace Tallomir.Engine.Platform;

/// <summary>The current profile's temporary cache folder, for downloaded files the platform may drop at any time.</summary>
public static class TemporaryCache
{
    /// <summary>Full path of the folder; it exists when this returns.</summary>
    public static string Folder => Profile.Current.CacheFolder;
}
