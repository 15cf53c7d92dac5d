using Tallomir.Engine;
using Tallomir.Engine.Rendering;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Scenes;
using Tallomir.Game.Shell;

namespace Tallomir.AssetGen.Previews;

/// <summary>
/// Opens the game's window on the play scene "UI_Play" as its builder makes it, with a few friends in its list
/// (one of them offline), in one language and size, and saves a screenshot. Run under a display.
/// </summary>
public static class PlaySceneSheet
{
    public static readonly IReadOnlyList<string> Sheets = ["play-scene-en-1280", "play-scene-ar-1280", "play-scene-en-1920", "play-scene-ar-1920"];

    public static void Run(string sheet, string output)
    {
        if (!Sheets.Contains(sheet)) throw new ArgumentException($"Unknown sheet '{sheet}': use {string.Join(", ", Sheets)}.");
        var arabic = sheet.Contains("-ar-", StringComparison.Ordinal);
        var wide = sheet.EndsWith("-1920", StringComparison.Ordinal);
        using var host = new WindowHost(new WindowHostOptions
        {
            Title = "Tallomir play scene",
            Width = wide ? 1920 : 1280,
            Height = wide ? 1080 : 720,
            Audio = false,
            ExitAfterFrames = 30,
            ScreenshotPath = output,
            Background = Color.FromHex("#1E2633"),
        });
        IDisposable? ui = null;
        host.Run(() =>
        {
            ui = UiRendering.Install(host.World, drawWithRaylib: true);
            // The settings choose the language the scene is built in.
            GameSettingsManager.instance.SetLanguage(arabic ? 0 : 1);
            foreach (var _ in PlaySceneBuilder.Build()) { }
            UIManagerPlay.instance?.UpdateInvitePlayFriendList(
            [
                new FriendOnlineStatusInfo { friendId = "f1", friendName = Localization.IsArabicActive ? "سارة" : "Sara", isOnline = true },
                new FriendOnlineStatusInfo { friendId = "f2", friendName = Localization.IsArabicActive ? "عمر" : "Omar", isOnline = false },
                new FriendOnlineStatusInfo { friendId = "f3", friendName = Localization.IsArabicActive ? "يارا" : "Yara", isOnline = true },
            ]);
        });
        ui?.Dispose();
        Console.WriteLine(output);
    }
}
