using Microsoft.AspNetCore.Http;
using SkiaSharp;

namespace Tallomir.Services.Web;

/// <summary>
/// Pictures are kept as small JPEG thumbnails: every leaderboard answer carries one per row, so what a player uploads
/// must not set the size of what every other player downloads.
/// </summary>
internal static class Thumbnails
{
    private const int Quality = 80;
    private const int MaxSide = 4096;

    /// <summary>The Base64 JPEG thumbnail of a Base64 JPEG picture ("" stays ""); a picture that does not decode is refused.</summary>
    public static string Make(string base64Jpeg, WebSettings settings)
    {
        if (base64Jpeg.Length == 0) return "";
        using var data = SKData.CreateCopy(Convert.FromBase64String(base64Jpeg));
        using var codec = SKCodec.Create(data)
            ?? throw new WebRefusal(StatusCodes.Status400BadRequest, $"{Contracts.Web.WebForm.PlayerPic} is not a picture that can be read.");
        // A small file may still claim a huge picture; it is refused before anything of its size is made.
        if (codec.Info.Width > MaxSide || codec.Info.Height > MaxSide)
            throw new WebRefusal(StatusCodes.Status413PayloadTooLarge, $"{Contracts.Web.WebForm.PlayerPic} is at most {MaxSide} pixels a side.");
        using var original = SKBitmap.Decode(codec)
            ?? throw new WebRefusal(StatusCodes.Status400BadRequest, $"{Contracts.Web.WebForm.PlayerPic} is not a picture that can be read.");
        // Already a thumbnail: kept as sent, not compressed once more.
        if (original.Width <= settings.ThumbnailPixels && original.Height <= settings.ThumbnailPixels && base64Jpeg.Length <= settings.MaxThumbnailChars)
            return base64Jpeg;
        var scale = Math.Min(1.0, (double)settings.ThumbnailPixels / Math.Max(original.Width, original.Height));
        var width = Math.Max(1, (int)Math.Round(original.Width * scale));
        var height = Math.Max(1, (int)Math.Round(original.Height * scale));
        using var small = original.Resize(new SKImageInfo(width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))
            ?? throw new WebRefusal(StatusCodes.Status400BadRequest, $"{Contracts.Web.WebForm.PlayerPic} is not a picture that can be read.");
        using var image = SKImage.FromBitmap(small);
        using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return Convert.ToBase64String(jpeg.AsSpan());
    }

    /// <summary>A stored picture as an answer shows it: left out when it is larger than a thumbnail may be.</summary>
    public static string Shown(string? stored, WebSettings settings) =>
        stored is { Length: > 0 } && stored.Length <= settings.MaxThumbnailChars ? stored : "";
}
