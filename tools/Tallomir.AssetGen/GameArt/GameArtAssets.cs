/*
 * Paints each picture and emoji listed in UiArt to a PNG under the assets folder and, when a
 * preview folder is given, tiles the finished art onto contact sheets. Run first checks that every
 * listed name has a painter, so a gap stops the command before any file is written. Save then
 * renders and stores one picture at a time. The preview comes last because it gets its sprites
 * from GameArt, which is pointed at the same assets folder.
 */
using SkiaSharp;
using Tallomir.Engine;
using Tallomir.Game.Scenes;

namespace Tallomir.AssetGen.MatchArt;

/// <summary>
/// The gameart command: paints the match screen's shipped pictures (icons, panels, seat pieces, banners under
/// assets/ui, emoji under assets/emoji) at the sizes <see cref="UiArt"/> lists. With --preview, also writes contact
/// sheets of everything, the cards and chips that the game paints itself included.
/// </summary>
public static class GameArtAssets
{
    public static void Run(string assets, string? preview)
    {
        // The four painter tables share one set of names: a name found in two of them makes
        // ToDictionary throw.
        var painters = IconPainter.Icons.Concat(PanelPainter.Panels).Concat(SeatPainter.Pieces).Concat(BannerPainter.Banners)
            .ToDictionary(p => p.Key, p => p.Value);
        // Collects all the unpainted names before failing, so one run reports the whole gap.
        var unpainted = UiArt.Pictures.Select(p => p.Name).Where(n => !painters.ContainsKey(n)).ToArray();
        if (unpainted.Length > 0) throw new InvalidOperationException("No painter for: " + string.Join(", ", unpainted));
        var missingFaces = UiArt.EmojiNames.Where(n => !EmojiPainter.Faces.ContainsKey(n)).ToArray();
        if (missingFaces.Length > 0) throw new InvalidOperationException("No face for: " + string.Join(", ", missingFaces));

        foreach (var picture in UiArt.Pictures)
            Save(Path.Combine(assets, UiArt.Asset(picture.Name)), picture.Width, picture.Height, painters[picture.Name]);
        foreach (var name in UiArt.EmojiNames)
            Save(Path.Combine(assets, UiArt.EmojiAsset(name)), UiArt.EmojiSize, UiArt.EmojiSize, EmojiPainter.Faces[name]);

        if (preview == null) return;
        // The override has to precede GameArt.Default, so that the sheets show the art just saved.
        AssetPaths.Override(assets);
        var art = GameArt.Default;
        ContactSheet.Write([.. art.HandCards, art.CardBack], Path.Combine(preview, "hand-cards.png"), 14, 1f, Palette.Felt);
        string[] pick = ["1-black-heart", "10-caroh", "j-tree", "j-red-heart", "q-red-heart", "k-tree", "REDJOCKER", "BLACKJOCKER"];
        ContactSheet.Write([.. pick.Select(art.HandCard), art.CardBack], Path.Combine(preview, "hand-cards-large.png"), 9, 2f, Palette.Felt);
        ContactSheet.Write([.. art.Coins, .. art.Dollers, art.CoinStroke], Path.Combine(preview, "chips.png"), 7, 2f, SKColors.White);
        ContactSheet.Write(art.Emoji, Path.Combine(preview, "emoji.png"), 8, 1f, Palette.Felt);
        ContactSheet.Write([.. UiArt.GlyphIcons.Append(UiArt.Coin).Append(UiArt.Gem).Select(art.Ui)], Path.Combine(preview, "icons.png"), 10, 1f, Palette.Wood);
        // Drops "icon-" pictures no wider than IconSize, then anything wider than 168: a 168 pixel
        // piece stays, a 169 pixel one goes.
        var rest = UiArt.Pictures.Where(p => p.Width > UiArt.IconSize || !p.Name.StartsWith("icon-", StringComparison.Ordinal))
            .Where(p => p.Width <= 168).Select(p => art.Ui(p.Name)).ToList();
        ContactSheet.Write(rest, Path.Combine(preview, "pieces.png"), 8, 1f, Palette.Felt);
        ContactSheet.Write([art.Ui(UiArt.BannerWin), art.Ui(UiArt.BannerLoss), art.Ui(UiArt.BannerDraw)], Path.Combine(preview, "banners.png"), 1, 1f, Palette.FeltDark);
    }

    private static void Save(string path, int width, int height, Action<SKCanvas> draw)
    {
        // The bitmap is disposed once its PNG is written, so only one picture is held at a time.
        using var bitmap = ArtPaint.RenderBitmap(width, height, draw);
        Png.Save(bitmap, path);
        Console.WriteLine(Path.GetRelativePath(Directory.GetCurrentDirectory(), path));
    }
}
