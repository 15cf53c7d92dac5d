/*
 * Command line that picks one target from the arguments and runs the code that writes it. Main
 * settles the target and the assets folder, then dispatches: asset targets write into that folder,
 * while text-preview and window write pictures for checking into the preview folder, or the
 * current one if none is given. Png.Save writes the bitmaps painted here, and Gallery puts the
 * finished avatars on one sheet. Main returns 0 when a target finishes and 2 for an unknown one;
 * it catches no exceptions.
 */
using SkiaSharp;
using Tallomir.AssetGen.Avatars;
using Tallomir.AssetGen.Flags;

namespace Tallomir.AssetGen;

/// <summary>
/// Writes the game's own pictures and sounds into the assets folder.
/// Usage: Tallomir.AssetGen [avatars|flags|sounds|gameart|help|all|text-preview|window] [--assets DIR] [--preview DIR] [--only SOUNDNAME] [--sheet avatars|flags|texts|gameplay-art|gameplay-art-720|widgets-en|widgets-ar]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Takes the first argument without leading dashes, and an option's value counts as one, so
        // the target goes before the options.
        var what = args.FirstOrDefault(a => !a.StartsWith("--")) ?? "all";
        // Needed whatever the target, previews included: without --assets, a run from outside the
        // tree ends here with FindAssets's exception.
        var assets = Option(args, "--assets") ?? FindAssets();
        var preview = Option(args, "--preview");
        if (preview != null) Directory.CreateDirectory(preview);

        switch (what)
        {
            case "avatars":
                WriteAvatars(assets, preview);
                break;
            case "flags":
                UnknownFlag.Write(Path.Combine(assets, "flags", "unknown.png"));
                break;
            case "sounds":
                Sounds.SoundBank.WriteAll(Path.Combine(assets, "sounds"), Option(args, "--only"));
                break;
            case "window":
                // The lists decide which class draws the sheet. A name in none of them goes to
                // WindowSheets, which throws if it doesn't know it either.
                var sheet = Option(args, "--sheet") ?? "avatars";
                if (Previews.WidgetSheet.Sheets.Contains(sheet)) Previews.WidgetSheet.Run(sheet, Path.Combine(preview ?? ".", $"{sheet}.png"));
                else if (Previews.PlaySceneSheet.Sheets.Contains(sheet)) Previews.PlaySceneSheet.Run(sheet, Path.Combine(preview ?? ".", $"{sheet}.png"));
                else if (MatchArt.GameArtSheet.Sheets.Contains(sheet)) MatchArt.GameArtSheet.Run(sheet, Path.Combine(preview ?? ".", $"window-{sheet}.png"));
                else Previews.WindowSheets.Run(sheet, Path.Combine(preview ?? ".", $"window-{sheet}.png"));
                break;
            case "gameart":
                MatchArt.GameArtAssets.Run(assets, preview);
                break;
            case "help":
                Help.HelpPages.Run(assets);
                break;
            case "text-preview":
                Previews.TextPreview.Write(Path.Combine(preview ?? ".", "text-preview.png"));
                break;
            case "all":
                WriteAvatars(assets, preview);
                UnknownFlag.Write(Path.Combine(assets, "flags", "unknown.png"));
                Sounds.SoundBank.WriteAll(Path.Combine(assets, "sounds"));
                // The null means that a preview folder gets only the avatar gallery from this
                // target.
                MatchArt.GameArtAssets.Run(assets, null);
                Help.HelpPages.Run(assets);
                break;
            default:
                Console.Error.WriteLine($"Unknown target '{what}': use avatars, flags, sounds, gameart, help or all.");
                return 2;
        }
        return 0;
    }

    private static void WriteAvatars(string assets, string? preview)
    {
        var folder = Path.Combine(assets, "avatars");
        Directory.CreateDirectory(folder);
        var all = AvatarCatalogue.Male.Concat(AvatarCatalogue.Female).ToArray();
        foreach (var look in all)
        {
            using var bitmap = AvatarPainter.Paint(look);
            Png.Save(bitmap, Path.Combine(folder, look.Name + ".png"));
            Console.WriteLine($"avatars/{look.Name}.png");
        }
        // Must follow the loop, because the gallery reads the saved PNGs back from the folder.
        if (preview != null) Gallery.Write(all, folder, Path.Combine(preview, "avatar-gallery.png"), assets);
    }

    /// <summary>
    /// Gives null both when the name is absent and when it is the last argument. The next argument
    /// is taken as it stands, even if it is another option.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string FindAssets()
    {
        // Climbs from the current directory to the root: from /a/b it tries /a/b/assets, /a/assets
        // and /assets. The fonts folder inside marks the right one.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        throw new DirectoryNotFoundException("Run from inside the source tree or pass --assets DIR.");
    }
}

internal static class Png
{
    public static void Save(SKBitmap bitmap, string path)
    {
        // The path needs a folder part, since CreateDirectory rejects an empty string. Main puts
        // "." in front when there is no preview folder.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}

internal static class Gallery
{
    public static void Write(AvatarLook[] looks, string folder, string output, string assets)
    {
        const int cell = 200, cols = 6, label = 28;
        // Rounds up, so 13 looks give 18 / 6 = 3 rows.
        var rows = (looks.Length + cols - 1) / cols;
        using var sheet = new SKBitmap(cols * cell, rows * (cell + label));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(34, 40, 52));
        using var typeface = SKTypeface.FromFile(Path.Combine(assets, "fonts", "NotoSansArabic-Regular.ttf"));
        using var font = new SKFont(typeface, 18);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (var i = 0; i < looks.Length; i++)
        {
            using var avatar = SKBitmap.Decode(Path.Combine(folder, looks[i].Name + ".png"));
            var x = i % cols * cell;
            // A row is 228 high, the cell plus a strip for the name. Index 7 lands at x 200, y
            // 228, with its name's baseline 214 below that y.
            var y = i / cols * (cell + label);
            canvas.DrawBitmap(avatar, new SKRect(x + 10, y + 10, x + cell - 10, y + cell - 10), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            canvas.DrawText(looks[i].Name, x + cell / 2f, y + cell + 14, SKTextAlign.Center, font, text);
        }
        Png.Save(sheet, output);
        Console.WriteLine(output);
    }
}
