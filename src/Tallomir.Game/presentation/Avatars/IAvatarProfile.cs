using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>
/// What the avatar panel needs from the back-end facade: storing the chosen avatar address and the social-network
/// picture. The facade implements it and hands itself to <see cref="UIAvatarSelectorManager.profile"/>.
/// </summary>
public interface IAvatarProfile
{
    /// <summary>The player's social-network picture address once the account is linked; empty otherwise.</summary>
    string fbImageUrl { get; }

    /// <summary>Stores the avatar address in the player's back-end profile.</summary>
    void SetAvatarUrl(string url);

    /// <summary>Links the account with the social network; the callback tells whether it worked.</summary>
    void LinkAccountWithFacebook(Action<bool> callback);
}

/// <summary>The league screen's avatar update; the league controller implements it and the panel finds it in the scene.</summary>
public interface ILeagueAvatar
{
    void UpdateAvatarImage(Image playerImage);
}
