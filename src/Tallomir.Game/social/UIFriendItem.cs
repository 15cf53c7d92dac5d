using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Services.Contracts.Backend;
using NameService = Tallomir.Game.League.Name;

namespace Tallomir.Game.Social;

/// <summary>
/// One row of the friends list: the friend's picture, nickname and flag, whether the friend is online, the toggle
/// that marks the friend for a challenge and the button that removes the friend.
/// </summary>
public sealed class UIFriendItem : MonoBehaviour
{
    public static readonly Color OnlineColour = Color.FromHex("#52D273");
    public static readonly Color OfflineColour = Color.FromHex("#9AA5A3");

    public string playerId = "";
    public string displayName = "";
    public Image? picture;
    public Text? nicknameText;
    public Image? flag;
    public Image? onlineIcon;
    public Text? onlineText;
    public Button? challengeToggle;
    public Image? challengeToggleImage;

    /// <summary>Shown over the toggle while the friend is marked.</summary>
    public GameObject? markedTick;
    public Button? removeButton;

    /// <summary>What the list does once the friend is removed.</summary>
    public Action? removecallback;

    /// <summary>Marked for the next challenge.</summary>
    public bool marked => UIChallengeFriendsSettings.markedForChallengeFriends?.Contains(this) == true;

    /// <summary>Step routine: fills the row from a friend entry; ends once the nickname and the online state are in.</summary>
    public IEnumerator UpdateUI(LeaderboardEntry entry, Action? removecallback)
    {
        // A list being built starts with nobody marked.
        (UIChallengeFriendsSettings.markedForChallengeFriends ??= []).Clear();
        playerId = entry.PlayerId;
        displayName = entry.DisplayName ?? "";
        Name = displayName + " Friend";
        this.removecallback = removecallback;

        var nickname = displayName;
        if (NameService.instance is { } names)
        {
            yield return names.GetPlayerNickname(displayName);
            if (NameService.alternativeFriendName.Length > 0) nickname = NameService.alternativeFriendName;
        }
        if (IsDestroyed) yield break;
        if (nicknameText != null)
        {
            nicknameText.Value = nickname;
            // Digits stay Western outside Arabic, whatever script the nickname is in.
            nicknameText.ArabicDigits = Localization.IsArabicActive;
        }

        string? online = null;
        if (OnlineStatusManager.instance is { IsDestroyed: false } presence)
            yield return presence.getOnlineStatus(playerId, answer => online = answer);
        if (IsDestroyed) yield break;
        ShowOnline(online == OnlineStatusManager.Online);

        var country = entry.Profile?.Locations is { Count: > 0 } locations ? locations[0].CountryCode : null;
        if (flag != null) flag.Sprite = CountryCodes.GetCountrySprite(country);
        AvatarManager.instance?.GetAvatarFromUrl(entry.Profile?.AvatarUrl, sprite =>
        {
            if (picture != null && !IsDestroyed && sprite != null) picture.Sprite = sprite;
        });

        if (challengeToggle != null)
        {
            challengeToggle.OnClick.RemoveAllListeners();
            challengeToggle.OnClick.AddListener(ToggleChallenge);
        }
        if (removeButton != null)
        {
            removeButton.OnClick.RemoveAllListeners();
            removeButton.OnClick.AddListener(RemoveFriend);
        }
        ShowMark();
    }

    private void ShowOnline(bool online)
    {
        var colour = online ? OnlineColour : OfflineColour;
        if (onlineIcon != null) onlineIcon.Color = colour;
        if (onlineText != null)
        {
            onlineText.Value = ChallengeText.Get(online ? ChallengeText.Online : ChallengeText.Offline);
            onlineText.Color = colour;
        }
    }

    /// <summary>The challenge toggle: each press marks or unmarks the friend.</summary>
    public void ToggleChallenge()
    {
        var list = UIChallengeFriendsSettings.markedForChallengeFriends ??= [];
        if (!list.Remove(this)) list.Add(this);
        ShowMark();
    }

    private void ShowMark()
    {
        if (challengeToggleImage != null) challengeToggleImage.Color = challengeToggleImage.Color.WithAlpha(marked ? 0.5f : 1f);
        markedTick?.SetActive(marked);
    }

    /// <summary>The remove button: the friend goes from the back-end's list, then from the screen.</summary>
    public void RemoveFriend()
    {
        userManagerPlayfab.instance.RemoveFriend(playerId, () =>
        {
            UIChallengeFriendsSettings.markedForChallengeFriends?.Remove(this);
            removecallback?.Invoke();
            if (!IsDestroyed) Destroy(GameObject);
        });
    }

    protected override void OnDestroy() => UIChallengeFriendsSettings.markedForChallengeFriends?.Remove(this);
}
