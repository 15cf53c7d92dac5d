using SkiaSharp;
using Tallomir.Engine;
using Tallomir.Game;

namespace Tallomir.AssetGen.MatchArt;

/// <summary>The gameart command: paints the match screen's shipped pictures into assets/ui and assets/emoji.</summary>
public static class GameArtAssets
{
    public static void Run(string assets, string? preview)
    {
        AssetPaths.Override(assets);
        if (preview == null) return;
        var art = GameArt.Default;
        ContactSheet.Write([.. art.HandCards, art.CardBack], Path.Combine(preview, "hand-cards.png"), 14, 1f, ArtPaint.Felt);
        string[] pick = ["1-black-heart", "10-caroh", "j-tree", "j-red-heart", "q-red-heart", "k-tree", "REDJOCKER", "BLACKJOCKER"];
        ContactSheet.Write([.. pick.Select(art.HandCard), art.CardBack], Path.Combine(preview, "hand-cards-large.png"), 9, 2f, ArtPaint.Felt);
        ContactSheet.Write([.. art.Coins, .. art.Dollers, art.CoinStroke], Path.Combine(preview, "chips.png"), 7, 2f, SKColors.White);
    }
}
