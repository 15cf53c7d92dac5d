using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;

namespace Tallomir.Game.Match;

/// <summary>One row of the match's players list: another player's record, with a button to add the player as a friend.</summary>
public sealed class UIUserCellInfo : MonoBehaviour
{
    public string playerNameN = "";
    public Text? playerName;
    public Image? avatar;
    public Text? winsText;
    public Text? losesText;
    public Text? levelText;
    public Text? levelProgressText;
    public Text? coinsText;
    public Image? countryFlag;
    public Text? countryName;
    public Slider? winLoseBar;
    public Button? addFriendBtn;

    /// <summary>The wins made in the level so far over the level's span.</summary>
    public Slider? levelBar;

    public void UpdateUI(PhotonPlayer player, bool isFriend, bool isOwner)
    {
        var photon = PhotonController.instance;
        Name = player.NickName + " Cell";
        playerNameN = player.NickName;
        if (playerName != null) playerName.Value = player.NickName;

        if (addFriendBtn != null)
        {
            addFriendBtn.GameObject.SetActive(!isOwner);
            addFriendBtn.Interactable = !isFriend && photon?.isBot(player) != true;
            addFriendBtn.OnClick.RemoveAllListeners();
            addFriendBtn.OnClick.AddListener(OnAddFriendBtnClicked);
        }

        var url = photon?.getProfilePictureUrl(player) ?? "";
        AvatarManager.instance?.GetAvatarFromUrl(url, sprite =>
        {
            if (avatar != null && !IsDestroyed) avatar.Sprite = sprite;
        });

        var wins = ParseInt(photon?.GetPlayerMatchData(player, SeatKeys.Wins));
        var loses = ParseInt(photon?.GetPlayerMatchData(player, SeatKeys.Loses));
        // The own row shows the balance of the coin counter: the seat's record was written before the stake was taken.
        var coins = isOwner && MatchAccount.Current is { } account ? account.coins : ParseInt(photon?.GetPlayerMatchData(player, SeatKeys.Coins));
        var level = MatchsData.GetWinsBaseLevelForWins(wins);
        var current = MatchsData.GetCurrentLevelWinsForWins(wins);
        var span = MatchsData.GetNextLevelWinsForWins(wins);
        var country = photon?.GetPlayerMatchData(player, SeatKeys.Country) ?? "";
        if (countryFlag != null) countryFlag.Sprite = CountryCodes.GetCountrySprite(country);
        if (countryName != null) countryName.Value = CountryCodes.GetCountryName(country);

        var texts = RowTexts(wins, loses, coins, level, current, span, GameSettingsManager.IsArabic);
        if (winsText != null) winsText.Value = texts.Wins;
        if (losesText != null) losesText.Value = texts.Loses;
        if (levelProgressText != null) levelProgressText.Value = texts.Progress;
        if (levelText != null) levelText.Value = texts.Level;
        if (coinsText != null) coinsText.Value = texts.Coins;
        levelBar?.SetValueWithoutNotify(PlayersInGameInfo.LevelShare(current, span));
        if (winLoseBar != null)
        {
            winLoseBar.Interactable = false;
            winLoseBar.SetValueWithoutNotify(WinShare(wins, loses));
        }
    }

    /// <summary>The row's texts: in Arabic a blank before the word and every text shaped; otherwise the word straight after.</summary>
    public static (string Wins, string Loses, string Progress, string Level, string Coins) RowTexts(
        int wins, int loses, int coins, int level, int current, int span, bool arabic)
    {
        string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        var progress = N(current) + "/" + N(span);
        // The words as written, joined to their numbers and shaped whole: the lookups' display forms are shaped already.
        if (arabic)
            return (N(wins) + " " + CountWords.Wins(wins, Localization.ArabicSet), N(loses) + " " + CountWords.Losses(loses, Localization.ArabicSet),
                progress, N(level), N(coins));
        return (N(wins) + CountWords.Wins(wins), N(loses) + CountWords.Losses(loses), progress, N(level), N(coins));
    }

    /// <summary>Wins over all games, or the middle when there are none.</summary>
    public static float WinShare(int wins, int loses) => wins + loses == 0 ? 0.5f : wins / (float)(wins + loses);

    public void OnAddFriendBtnClicked()
    {
        var button = addFriendBtn;
        MatchAccount.Current?.AddFriend(playerNameN, () =>
        {
            if (button != null && !button.IsDestroyed) button.Interactable = false;
        });
    }

    private static int ParseInt(string? text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
