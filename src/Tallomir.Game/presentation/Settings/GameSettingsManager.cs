using Tallomir.Engine;
using Tallomir.Engine.Platform;

namespace Tallomir.Game.Presentation;

/// <summary>
/// The player's device-local preferences: loaded from the key-value store on first use, written back at each
/// change, and handed to the sound manager and the localization package.
/// </summary>
public sealed class GameSettingsManager
{
    /// <summary>Quality levels; the number is also the engine's quality level that is applied.</summary>
    public enum GraphicsQuality
    {
        Weak = 0,
        Medium = 1,
        Good = 2,
    }

    /// <summary>The language sets in their fixed order; entry 0, Arabic, is the one the Arabic test compares with.</summary>
    public static readonly IReadOnlyList<string> LanguageSetNames = [Localization.ArabicSet, Localization.EnglishSet];

    private static GameSettingsManager? current;

    // Shown and stored by the settings screen, which writes their keys itself.
    public static bool notification;
    public static bool vibration;
    public static bool requests;

    public bool soundOnOff;
    public bool musicOnOff;
    public float soundsVol = 1f;
    public float musicVol = 1f;
    public bool receiveInviteChallenges = true;
    public int currentLanguageSet;
    public readonly string[] languageSets = LanguageSetNames.ToArray();
    public GraphicsQuality quality;
    public string installedVersion = string.Empty;

    private GameSettingsManager()
    {
        notification = ReadBool(SettingsKeys.Notification, false);
        vibration = ReadBool(SettingsKeys.Vibration, false);
        requests = ReadBool(SettingsKeys.Requests, true);

        soundOnOff = ReadBool(SettingsKeys.SoundSettings, true);
        musicOnOff = ReadBool(SettingsKeys.MusicSettings, true);
        soundsVol = Prefs.GetFloat(SettingsKeys.SoundVol, 1f);
        musicVol = Prefs.GetFloat(SettingsKeys.MusicVol, 1f);
        currentLanguageSet = Prefs.GetInt(SettingsKeys.CurrentLanguageSet, 0);
        receiveInviteChallenges = ReadBool(SettingsKeys.InviteChallenges, true);
        // Only SetLanguage writes the index, but a store edited by hand must not break the start.
        if (currentLanguageSet < 0 || currentLanguageSet >= languageSets.Length) currentLanguageSet = 0;
        Localization.CurrentLanguageSet = languageSets[currentLanguageSet];

        var level = Prefs.GetInt(SettingsKeys.Quality, (int)GraphicsQuality.Weak);
        quality = Enum.IsDefined((GraphicsQuality)level) ? (GraphicsQuality)level : GraphicsQuality.Weak;
        QualitySettings.SetQualityLevel((int)quality);

        installedVersion = Application.Version;
    }

    /// <summary>The settings, loaded from the store on the first call.</summary>
    public static GameSettingsManager instance => current ??= new GameSettingsManager();

    /// <summary>Whether the interface is in Arabic (entry 0 of the language sets); the localization decides it.</summary>
    public static bool IsArabic => Localization.IsArabicActive;

    public void SetSoundSettings(bool soundOn)
    {
        soundOnOff = soundOn;
        Prefs.SetInt(SettingsKeys.SoundSettings, soundOn ? 1 : 0);
        SoundManager.Instance?.SetSoundState(soundOn);
    }

    /// <summary>Turns music on or off; turning it on does not start anything (the caller starts the menu music).</summary>
    public void SetMusicSettings(bool musicOn)
    {
        musicOnOff = musicOn;
        Prefs.SetInt(SettingsKeys.MusicSettings, musicOn ? 1 : 0);
        SoundManager.Instance?.SetMusicState(musicOn);
    }

    /// <summary>The volume of the next sound effect; those already playing keep theirs.</summary>
    public void setSoundVolSettings(float vol)
    {
        soundsVol = vol;
        Prefs.SetFloat(SettingsKeys.SoundVol, vol);
    }

    /// <summary>The music volume, applied at once to the music playing.</summary>
    public void setMusicVolSettings(float vol)
    {
        musicVol = vol;
        SoundManager.Instance?.OnMusicVolChanged(vol);
        Prefs.SetFloat(SettingsKeys.MusicVol, vol);
    }

    public void SetReceiveInvitationSettings(bool receive)
    {
        receiveInviteChallenges = receive;
        Prefs.SetInt(SettingsKeys.InviteChallenges, receive ? 1 : 0);
    }

    /// <summary>Switches the interface language; an index at or beyond the number of sets is ignored.</summary>
    public void SetLanguage(int languageSetIndex)
    {
        // A negative index would put an unusable value in the store; it is ignored like one past the end.
        if (languageSetIndex < 0 || languageSetIndex >= languageSets.Length) return;
        currentLanguageSet = languageSetIndex;
        Prefs.SetInt(SettingsKeys.CurrentLanguageSet, languageSetIndex);
        Localization.CurrentLanguageSet = languageSets[languageSetIndex];
    }

    /// <summary>The next language set, wrapping to the first after the last.</summary>
    public void SetToNextLangSet() => SetLanguage(NextIndex());

    /// <summary>The label of the language <see cref="SetToNextLangSet"/> would switch to.</summary>
    public string GetNextLangWord()
    {
        if (currentLanguageSet == languageSets.Length - 1 || currentLanguageSet == -1) return "العربية";
        // "English - en" loses its " - en" code but keeps the blank before it: "English ".
        var name = languageSets[currentLanguageSet + 1];
        return name.Length > 4 ? name[..^4] : string.Empty;
    }

    public void SetQualitySettings(GraphicsQuality setting)
    {
        quality = setting;
        QualitySettings.SetQualityLevel((int)setting);
        Prefs.SetInt(SettingsKeys.Quality, (int)setting);
    }

    /// <summary>Drops the loaded settings so the next use reads the store again (tests and tools).</summary>
    internal static void Forget() => current = null;

    private int NextIndex() => currentLanguageSet + 1 >= languageSets.Length ? 0 : currentLanguageSet + 1;

    private static bool ReadBool(string key, bool defaultValue) => Prefs.GetInt(key, defaultValue ? 1 : 0) != 0;
}
