using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game.Presentation;

/// <summary>
/// Turns an avatar address into a picture: "LocalTallomirAvatar_" and the name of a built-in portrait, or the web
/// address of a picture (a social-network profile picture) downloaded through the back-end's cache.
/// </summary>
public sealed partial class AvatarManager : MonoBehaviour
{
    public const string localAvatarUrlPrefix = "LocalTallomirAvatar_";

    public static AvatarManager? instance;

    /// <summary>The back-end facade's downloads; until it is there, web addresses give no picture.</summary>
    public static IAvatarDownloads? downloads
    {
        get => GameRun.Current.AvatarDownloads;
        set => GameRun.Current.AvatarDownloads = value;
    }

    public Sprite[] maleAvatars = [];
    public Sprite[] femaleAvatars = [];

    protected override void Start()
    {
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>True when the address names a built-in avatar (it holds the prefix anywhere).</summary>
    public static bool IsLocalAvatarUrl(string? url) => url != null && url.Contains(localAvatarUrlPrefix, StringComparison.Ordinal);

    /// <summary>The built-in picture name of an address: the address with every occurrence of the prefix removed.</summary>
    public static string LocalAvatarName(string url) => url.Replace(localAvatarUrlPrefix, string.Empty, StringComparison.Ordinal);

    /// <summary>The local player's avatar.</summary>
    public void GetAvatar(Action<Sprite?> result)
    {
        var source = downloads;
        if (source == null)
        {
            PlatformLog.Sink("Avatar: the back-end is not connected; no avatar address to show.");
            result(null);
            return;
        }
        var url = source.GetAvatarUrl();
        if (IsLocalAvatarUrl(url))
        {
            result(GetAvatarSpriteFromName(LocalAvatarName(url)));
            return;
        }
        source.LoadAvatarImage(texture => result(texture == null ? null : SpriteFromDownload(texture)));
    }

    /// <summary>Any player's avatar from its address: leaderboard rows, friends, seats.</summary>
    public void GetAvatarFromUrl(string? url, Action<Sprite?> result)
    {
        if (IsLocalAvatarUrl(url))
        {
            // A built-in name that matches no picture gives nothing, and nothing is downloaded.
            result(GetAvatarSpriteFromName(LocalAvatarName(url!)));
            return;
        }
        var source = downloads;
        if (string.IsNullOrEmpty(url) || source == null)
        {
            if (source == null) PlatformLog.Sink("Avatar: the back-end is not connected; picture not downloaded.");
            result(null);
            return;
        }
        source.LoadUrlAvatarImage(url, texture => result(texture == null ? null : SpriteFromDownload(texture)));
    }

    /// <summary>The first built-in picture of that name, male list first; none when no picture has it.</summary>
    public Sprite? GetAvatarSpriteFromName(string? name)
    {
        if (name == null) return null;
        return maleAvatars.FirstOrDefault(s => s?.Name == name) ?? femaleAvatars.FirstOrDefault(s => s?.Name == name);
    }

    /// <summary>
    /// A built-in avatar address for an automatic player: the male or the female list with equal chance, then any
    /// picture of it.
    /// </summary>
    public static string GetRandomAvatarUrl()
    {
        IReadOnlyList<string> male = instance?.maleAvatars.Select(s => s.Name).ToArray() ?? ShippedMaleAvatars;
        IReadOnlyList<string> female = instance?.femaleAvatars.Select(s => s.Name).ToArray() ?? ShippedFemaleAvatars;
        var list = Random.Range(0, 2) == 0 ? male : female;
        if (list.Count == 0) list = male.Count > 0 ? male : female;
        return list.Count == 0 ? localAvatarUrlPrefix : localAvatarUrlPrefix + list[Random.Range(0, list.Count)];
    }

    /// <summary>A downloaded picture as an avatar: the whole image, pivot in the centre.</summary>
    public static Sprite SpriteFromDownload(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>The shipped portraits, named after their pictures, for the start-up scene.</summary>
    public static (Sprite[] Male, Sprite[] Female) LoadShippedAvatars() =>
        (ShippedMaleAvatars.Select(LoadShipped).ToArray(), ShippedFemaleAvatars.Select(LoadShipped).ToArray());

    private static Sprite LoadShipped(string name)
    {
        var sprite = Sprite.FromFile(AssetPaths.Get(AvatarAsset(name)));
        sprite.Name = name;
        sprite.Texture.Name = name;
        return sprite;
    }
}
