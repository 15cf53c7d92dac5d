/*
 * Fills one shared details panel with a seated player's name, record, level, country and picture,
 * and lets the local player send a friend request from it. configureInfoScrollView turns a seat
 * view into a room player and fetches the friend list when an account is present; UpdateUI then
 * writes the fields and asks for the avatar, whose arrival swaps the loading panel for the
 * details. The view last written and a flag per view decide whether a repeated tap can reuse what
 * the panel already holds. Friend list, avatar and friend request answer through callbacks, which
 * do nothing once the component is destroyed.
 */
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;

namespace Tallomir.Game.Match;

/// <summary>The details of one player, opened by tapping a seat's picture; prepared once per seat view and match.</summary>
public sealed class PlayersInGameInfo : MonoBehaviour
{
    public Text? country;
    public Text? playerName;
    public Text? playerId;
    public string playerNameN = "";
    public Image? userImage;
    public Image? userFlag;
    public Text? userWins;
    public Text? userLoses;
    public Text? winRate;
    /// <summary>
    /// Filled with the player's coin balance, not with a count of lines.
    /// </summary>
    public Text? userQuinrows;
    public Text? userGems;
    public Text? userLevelHigh;
    public Button? addBtn;
    public GameObject? loadingPanel;
    public GameObject? infoPanel;
    public GameObject? popUpPanel;
    public Text? popUpMessage;
    /// <summary>
    /// One flag per seat view, indexed like playerIndex. A set flag alone does not mean the fields
    /// hold that view; shownView must match as well.
    /// </summary>
    public bool[] infoPopupConfigured = new bool[4];

    /// <summary>The wins made in the level so far over the wins the level spans, as a bar and as "n/m".</summary>
    public Slider? levelBar;
    public Text? levelProgress;

    /// <summary>The view whose details are on show.</summary>
    public int shownView = -1;

    /// <summary>
    /// Takes a view index, not a seat number. Reopening the same view keeps the values already
    /// written, but after another view was shown everything is read again: opening 1, then 2, then
    /// 1 fills the panel three times.
    /// </summary>
    public void configureInfoScrollView(int playerIndex)
    {
        loadingPanel?.SetActive(true);
        if ((uint)playerIndex >= (uint)infoPopupConfigured.Length) return;
        if (infoPopupConfigured[playerIndex] && shownView == playerIndex)
        {
            loadingPanel?.SetActive(false);
            infoPanel?.SetActive(true);
            return;
        }
        // Set before the data is there, so the early exit below and the catch in UpdateUI must
        // clear it, or the next tap would show a panel that was never filled.
        infoPopupConfigured[playerIndex] = true;
        var gm = GameManager.instance;
        var photon = PhotonController.instance;
        var order = gm?.getUIPLayersOrder() ?? [];
        // The order gives the seat for each view. A view beyond the order, or a seat with no
        // player in the room's list yet, has nothing to show and stays open for a later try.
        if (photon == null || (uint)playerIndex >= (uint)order.Length || order[playerIndex] >= photon.players.Count)
        {
            infoPopupConfigured[playerIndex] = false;
            loadingPanel?.SetActive(false);
            return;
        }
        var player = photon.players[order[playerIndex]];
        // The match's own username decides who the local player is; the room's player name stands
        // in when that is null or empty.
        var owner = player.NickName == (gm?.myUsername is { Length: > 0 } me ? me : photon.playerName);
        void Show(IReadOnlyList<string>? friends)
        {
            if (IsDestroyed) return;
            UpdateUI(player, owner || (friends?.Contains(player.NickName) ?? false), owner, playerIndex);
        }
        // Without an account there is no list to ask for, so the player counts as no friend and
        // the panel is filled at once.
        if (MatchAccount.Current is { } account) account.GetFriendList(Show);
        else Show(null);
    }

    public void UpdateUI(PhotonPlayer player, bool isFriend, bool isOwner, int playerIndex)
    {
        try
        {
            var photon = PhotonController.instance!;
            var gm = GameManager.instance;
            shownView = playerIndex;
            Name = player.NickName + " Cell";
            playerNameN = player.NickName;
            if (playerId != null) playerId.Value = player.NickName;
            // Alternative names are indexed by view, not by seat. An empty one falls back to the
            // room nickname, which also hides the second name line.
            var nickname = gm != null && playerIndex < gm.alternativeNames.Length ? gm.alternativeNames[playerIndex] : player.NickName;
            if (string.IsNullOrEmpty(nickname)) nickname = player.NickName;
            if (playerName != null) playerName.Value = nickname;
            // The room name under the nickname only when it says something more.
            playerId?.GameObject.SetActive(nickname != player.NickName);
            if (addBtn != null)
            {
                // The same button serves each player shown, so the earlier listener has to go;
                // otherwise one press would also send requests for players viewed before.
                addBtn.OnClick.RemoveAllListeners();
                addBtn.OnClick.AddListener(() => onAddButtonClicked(player.NickName, addBtn));
                addBtn.GameObject.SetActive(!isOwner);
                addBtn.Interactable = !isFriend && !photon.isBot(player);
            }
            var wins = ParseInt(photon.GetPlayerMatchData(player, SeatKeys.Wins));
            var loses = ParseInt(photon.GetPlayerMatchData(player, SeatKeys.Loses));
            // The own balance as the coin counter shows it: the seat's record was written before the stake was taken.
            var coins = isOwner && MatchAccount.Current is { } account
                ? account.coins.ToString(CultureInfo.InvariantCulture)
                : photon.GetPlayerMatchData(player, SeatKeys.Coins);
            var code = photon.GetPlayerMatchData(player, SeatKeys.Country);
            var arabic = GameSettingsManager.IsArabic;
            string Shape(string text) => text;
            if (userWins != null) userWins.Value = Shape(wins.ToString(CultureInfo.InvariantCulture));
            if (userLoses != null) userLoses.Value = Shape(loses.ToString(CultureInfo.InvariantCulture));
            if (userQuinrows != null) userQuinrows.Value = Shape(Tallomir.Game.League.Name.coinsFormat(coins.Length == 0 ? "0" : coins));
            var flag = CountryCodes.GetCountrySprite(code);
            if (userFlag != null) userFlag.Sprite = flag;
            if (country != null) country.Value = flag?.Name ?? CountryCodes.GetCountryName(code);
            if (userLevelHigh != null) userLevelHigh.Value = Shape(MatchsData.GetWinsBaseLevelForWins(wins).ToString(CultureInfo.InvariantCulture));
            var inLevel = MatchsData.GetCurrentLevelWinsForWins(wins);
            var span = MatchsData.GetNextLevelWinsForWins(wins);
            if (levelProgress != null)
                levelProgress.Value = Shape(inLevel.ToString(CultureInfo.InvariantCulture) + "/" + span.ToString(CultureInfo.InvariantCulture));
            // With 3 wins made in a level of 5, the text reads "3/5" and the bar stands at 0.6.
            levelBar?.SetValueWithoutNotify(LevelShare(inLevel, span));
            if (winRate != null) winRate.Value = Shape(WinRate(wins, loses));
            AvatarManager.instance?.GetAvatarFromUrl(photon.getProfilePictureUrl(player), sprite =>
            {
                if (IsDestroyed) return;
                if (userImage != null) userImage.Sprite = sprite;
                loadingPanel?.SetActive(false);
                infoPanel?.SetActive(true);
            });
            // No avatar manager means no callback will come, so the details open here without a
            // new picture.
            if (AvatarManager.instance == null)
            {
                loadingPanel?.SetActive(false);
                infoPanel?.SetActive(true);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            PlatformLog.Sink("player details: " + e.Message);
            // The method can be called directly with any index, and an index outside the array
            // would throw again inside this handler. Clearing the flag makes the next tap fill the
            // panel anew, even though shownView already names this view.
            if ((uint)playerIndex < (uint)infoPopupConfigured.Length) infoPopupConfigured[playerIndex] = false;
            loadingPanel?.SetActive(false);
        }
    }

    /// <summary>How far through its level a player is: empty at the start of a level.</summary>
    public static float LevelShare(int inLevel, int span) => span <= 0 ? 0f : Math.Clamp(inLevel / (float)span, 0f, 1f);

    /// <summary>Wins over all games with one decimal and "%", or "0%" before the first game.</summary>
    public static string WinRate(int wins, int loses) =>
        wins + loses == 0 ? "0%" : (wins / (float)(wins + loses) * 100f).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// The name passed is the room nickname, the same one the friend list is searched for. The
    /// loading panel stays up until the account's callback, which also hides the button so the
    /// request isn't repeated.
    /// </summary>
    public void onAddButtonClicked(string username, Button btn)
    {
        loadingPanel?.SetActive(true);
        var account = MatchAccount.Current;
        if (account == null)
        {
            loadingPanel?.SetActive(false);
            return;
        }
        account.AddFriend(username, () =>
        {
            if (IsDestroyed) return;
            btn.GameObject.SetActive(false);
            loadingPanel?.SetActive(false);
            // Localized texts come shaped already: shaping them again would turn them back.
            if (popUpMessage != null) popUpMessage.Value = Localization.Get(LEKeys.FriendAddedSuccessfuly);
            popUpPanel?.SetActive(true);
        });
    }

    /// <summary>
    /// Null, empty, non-numeric or too large text counts as 0, so a seat without a record shows 0
    /// wins and "0%" instead of failing.
    /// </summary>
    private static int ParseInt(string? text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
