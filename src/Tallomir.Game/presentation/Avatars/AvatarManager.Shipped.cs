namespace Tallomir.Game.Presentation;

public sealed partial class AvatarManager
{
    /// <summary>Picture names of the built-in male avatars, in the order the avatar panel shows them.</summary>
    public static readonly IReadOnlyList<string> ShippedMaleAvatars =
        Enumerable.Range(1, 10).Select(i => $"male{i:00}").ToArray();

    /// <summary>Picture names of the built-in female avatars, in panel order.</summary>
    public static readonly IReadOnlyList<string> ShippedFemaleAvatars =
        Enumerable.Range(1, 8).Select(i => $"female{i:00}").ToArray();

    /// <summary>The shipped file of a built-in avatar, relative to the assets folder.</summary>
    public static string AvatarAsset(string pictureName) => $"avatars/{pictureName}.png";
}
