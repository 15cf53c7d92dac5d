using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Rewards;

/// <summary>
/// Shares a screenshot with a message. A desktop has no share sheet: the picture is kept in the player's pictures
/// folder, the message goes on the clipboard, and the player is told where both are.
/// </summary>
public static partial class ShareManager
{
    public const string ShareFileName = "shared img.png";
    public const string ShareSubject = "Tallomir";

    public static readonly IReadOnlyDictionary<string, string> resultShareMessage = new Dictionary<string, string>
    {
        [Localization.ArabicSet] = "اهلا ! انا لعبت لعبة جميلة اوي اسمها تالومير, حملها دلوقتي يللا",
        [Localization.EnglishSet] = "Hey ! i played a great game @ Tallomir, download it now",
    };

    /// <summary>Where shared pictures are kept; the player's pictures folder unless set (tests use a temporary one).</summary>
    public static string? PicturesFolder { get; set; }

    /// <summary>What the last share told the player (where the picture and the message are), as written.</summary>
    public static string LastNotice { get; private set; } = "";

    /// <summary>Where the last shared picture was kept.</summary>
    public static string LastPicture { get; private set; } = "";

    /// <summary>Raised with the notice once a share is done, for the screen that asked.</summary>
    public static event Action<string>? Shared;

    public static string ResultShareMessage(string languageSet) =>
        resultShareMessage.TryGetValue(languageSet, out var text) ? text : resultShareMessage[Localization.EnglishSet];

    /// <summary>Runs the screenshot share as a step routine on <paramref name="host"/>.</summary>
    public static void ShareScreenShotWithMessage(MonoBehaviour host, string message) => host.StartCoroutine(TakeScreenshotAndShare(message));

    public static IEnumerator TakeScreenshotAndShare(string message)
    {
        yield return new WaitForEndOfFrame();
        var frame = ScreenCapture.CaptureFrame();
        var png = frame.EncodePng();
        var cacheFile = Path.Combine(TemporaryCache.Folder, ShareFileName);
        Directory.CreateDirectory(TemporaryCache.Folder);
        File.WriteAllBytes(cacheFile, png);
        LastNotice = OpenShareSheet(cacheFile, ShareSubject, message);
        Shared?.Invoke(LastNotice);
    }

    /// <summary>The desktop's share sheet: a copy of the picture beside the player's pictures, the text on the clipboard.</summary>
    private static string OpenShareSheet(string file, string subject, string text)
    {
        var folder = PicturesFolder ?? DefaultPicturesFolder();
        Directory.CreateDirectory(folder);
        var stamp = Time.Now.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
        var kept = Path.Combine(folder, $"{subject} {stamp}.png");
        File.Copy(file, kept, overwrite: true);
        Clipboard.Text = text;
        PlatformLog.Sink("share: picture saved to " + kept);
        LastPicture = kept;
        return Notice(kept);
    }

    /// <summary>The notice of a share, one line each: where the picture is (the path on a line of its own, as it reads left to right), and where the message is.</summary>
    public static string Notice(string picture) =>
        MatchTexts.Raw(MatchTexts.PictureSavedTo) + "\n" + picture + "\n" + MatchTexts.Raw(MatchTexts.MessageCopied);

    private static string DefaultPicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(pictures) ? Path.Combine(Profile.Current.DataFolder, "pictures") : Path.Combine(pictures, ShareSubject);
    }
}
