namespace Tallomir.Game.Presentation;

/// <summary>The keys of the player's preferences in the device's key-value store.</summary>
public static class SettingsKeys
{
    public const string SoundSettings = "SoundSettings";
    public const string MusicSettings = "musicSettings";
    public const string SoundVol = "soundVol";
    public const string MusicVol = "musicVol";
    // Spelled with the capital A: stores written by earlier versions use this key.
    public const string CurrentLanguageSet = "CurrentLAnguageSet";
    public const string InviteChallenges = "inviteChallenges";
    public const string Quality = "quality";
    public const string Notification = "notification";
    public const string Vibration = "vibration";
    public const string Requests = "requests";
}
