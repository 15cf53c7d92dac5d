using System.Globalization;

namespace Tallomir.Game.Backend;

/// <summary>The title data the back-end hands over at login: share links, reward amounts, latest version.</summary>
public sealed class GameTitleData
{
    public string shareAndroidLink = "";
    public string shareIOSLink = "";
    public int ShRe;
    public int ConRe;
    public int AdRe;
    public string androidPushId = "";
    public string latestVersion = "";

    /// <summary>
    /// Fills the record from title-data entries. A missing entry keeps its value; an amount that is not a
    /// decimal integer keeps its value too, so one bad entry does not cost the player the rest.
    /// </summary>
    public void Fill(IReadOnlyDictionary<string, string> titleData)
    {
        string Text(string key, string current) => titleData.TryGetValue(key, out var v) && v != null ? v : current;
        int Amount(string key, int current) =>
            titleData.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : current;

        shareAndroidLink = Text(GameKeys.shareAndroidLink, shareAndroidLink);
        shareIOSLink = Text(GameKeys.shareiOSLink, shareIOSLink);
        ShRe = Amount(GameKeys.shRe, ShRe);
        ConRe = Amount(GameKeys.conRe, ConRe);
        AdRe = Amount(GameKeys.adRe, AdRe);
        androidPushId = Text(GameKeys.androidpushid, androidPushId);
        latestVersion = Text(GameKeys.latestVersion, latestVersion);
    }
}
