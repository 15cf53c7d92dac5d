using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Social;
using Tallomir.Services.Contracts.Backend;
using LeaderboardMode = Tallomir.Game.Backend.userManagerPlayfab.LeaderboardMode;

namespace Tallomir.Game.Shell;

/// <summary>
/// The friends overlay with its challenge panel, the add-friend screen and the rankings with their five lists. Rows
/// come from the localized templates; old rows go one per frame and friend rows fill one at a time, so a long list
/// is rebuilt over several frames.
/// </summary>
public sealed partial class UIManagerMainMenu
{
    /// <summary>Entries every list asks for.</summary>
    public const int ListCount = 50;

    /// <summary>The colour of the player's own leaderboard row.</summary>
    public static readonly Color OwnRowColour = Color.FromHex("#9A9A9A");

    public RectTransform? friendListContainer;
    public RectTransform? leaderboardListContainer;
    public UIChallengeFriendsSettings? challengeFriendsSettings;
    public InputField? inviteAddfriendDisplayname;
    public bool friendRemoveIconShowed;

    /// <summary>Shown over an empty list.</summary>
    public GameObject? friendsEmptyText;
    public GameObject? leaderboardEmptyText;

    /// <summary>The rankings' list on screen, and the tab buttons by list.</summary>
    public LeaderboardMode leaderboardMode = LeaderboardMode.Global;
    public Dictionary<LeaderboardMode, Button> leaderboardTabs = [];

    /// <summary>From a rankings request until its rows are built (or it failed).</summary>
    public bool leaderboardLoading { get; private set; }

    private Coroutine? friendListBuild;
    private Coroutine? leaderboardBuild;


    public void ShowMainMenu_friendsInviteScreen(bool state)
    {
        loadingPanel?.SetActive(state);
        Overlay(screenIds.MainMenu_friendsInviteScreen, state);
        if (!state) return;
        ShowFriendList();
        ShowFriendsChallengeSettings();
    }

    public void ShowFriendList() => Facade.GetLeaderBoard(LeaderboardMode.Friends, list =>
    {
        if (IsDestroyed) return;
        if (friendListBuild != null) StopCoroutine(friendListBuild);
        friendListBuild = StartCoroutine(RebuildFriendList(list));
    }, true, ListCount);

    /// <summary>Step routine: the friend rows anew from the entries, the player's own entry left out.</summary>
    public IEnumerator RebuildFriendList(List<LeaderboardEntry>? entries)
    {
        loadingPanel?.SetActive(true);
        var container = friendListContainer;
        // A list that could not be read leaves the rows as they were.
        if (container == null || entries == null)
        {
            loadingPanel?.SetActive(false);
            yield break;
        }
        while (container.ChildCount > 0)
        {
            Destroy(container.GetChild(0).GameObject);
            yield return null;
        }
        var template = LocalizedTemplatesManager.instance?.GetTemplate(TemplateType.friendItemTemplate);
        var spacing = Spacing(container);
        var height = 0f;
        var me = Facade.displayName;
        foreach (var entry in entries)
        {
            if (template == null || entry.DisplayName == me) continue;
            var row = Instantiate(template);
            var item = row.GetComponent<UIFriendItem>();
            if (item == null) continue;
            row.SetActive(true);
            yield return item.UpdateUI(entry, ShowFriendList);
            if (row.IsDestroyed) continue;
            row.Transform.SetParent(container, false);
            // A list opened with the remove icons shown keeps them shown.
            if (row.Transform.ChildCount > 0) row.Transform.GetChild(0).GameObject.SetActive(friendRemoveIconShowed);
            height += LayoutUtility.GetMinHeight((RectTransform)row.Transform) + spacing;
        }
        SizeToRows(container, height);
        friendsEmptyText?.SetActive(container.ChildCount == 0);
        loadingPanel?.SetActive(false);
        friendListBuild = null;
    }

    public void ShowFriendsChallengeSettings()
    {
        if (challengeFriendsSettings != null && !challengeFriendsSettings.IsDestroyed) Destroy(challengeFriendsSettings.GameObject);
        challengeFriendsSettings = null;
        var template = LocalizedTemplatesManager.instance?.GetTemplate(TemplateType.ChallengeFriendsSettingsTemplate);
        var overlay = friendListContainer?.Parent?.Parent?.Parent;
        if (template == null || overlay == null) return;
        var panel = Instantiate(template);
        panel.Transform.SetParent(overlay, false);
        panel.SetActive(true);
        challengeFriendsSettings = panel.GetComponent<UIChallengeFriendsSettings>();
    }

    public void ShowHideRemoveFriendIcons()
    {
        friendRemoveIconShowed = !friendRemoveIconShowed;
        if (friendListContainer == null) return;
        for (var i = 0; i < friendListContainer.ChildCount; i++)
        {
            var row = friendListContainer.GetChild(i);
            if (row.ChildCount > 0) row.GetChild(0).GameObject.SetActive(friendRemoveIconShowed);
        }
    }

    /// <summary>The add-friend screen, in place of the friends overlay.</summary>
    public void ShowMainMenu_addFriendScreen()
    {
        Overlay(screenIds.MainMenu_friendsInviteScreen, false);
        loadingPanel?.SetActive(false);
        if (inviteAddfriendDisplayname != null) inviteAddfriendDisplayname.Text = "";
        ShowScreen(screenIds.MainMenu_addFriendScreen);
    }

    /// <summary>Asks the back-end to add the typed name as it stands; once the friendship is made the friends are shown again.</summary>
    public void AddFriend()
    {
        var name = inviteAddfriendDisplayname?.Text ?? "";
        Facade.AddFriend(name, () =>
        {
            if (IsDestroyed) return;
            ShowMainMenu_mainScreen();
            ShowMainMenu_friendsInviteScreen(true);
        });
    }

    /// <summary>The add-friend screen's back: the friends overlay again.</summary>
    public void CloseAddFriendScreen()
    {
        ShowMainMenu_mainScreen();
        ShowMainMenu_friendsInviteScreen(true);
    }

    // Rankings.

    /// <summary>The rankings, opening on the list shown last.</summary>
    public void ShowMainMenu_rankingScreen()
    {
        ShowScreen(screenIds.MainMenu_rankingScreen);
        GetLeaderBoard(leaderboardMode);
    }

    public void GetLeaderBoardGlobal() => GetLeaderBoard(LeaderboardMode.Global);

    public void GetLeaderBoardGlobalTop() => GetLeaderBoard(LeaderboardMode.TopGlobal);

    public void GetLeaderBoardFriends() => GetLeaderBoard(LeaderboardMode.Friends);

    public void GetLeaderBoardFriendsTop() => GetLeaderBoard(LeaderboardMode.TopFriends);

    public void GetLeaderBoardCountry() => GetLeaderBoard(LeaderboardMode.Country);

    private void GetLeaderBoard(LeaderboardMode mode)
    {
        leaderboardMode = mode;
        foreach (var (tabMode, tab) in leaderboardTabs)
            if (tab.TargetGraphic is { } face) face.Color = tabMode == mode ? Color.White : new Color(0.55f, 0.55f, 0.55f, 1f);
        // The country's list keeps the rows shown until its own arrive.
        if (mode != LeaderboardMode.Country) leaderboardListContainer?.GameObject.SetActive(false);
        leaderboardEmptyText?.SetActive(false);
        leaderboardLoading = true;
        Facade.GetLeaderBoard(mode, list =>
        {
            if (IsDestroyed || leaderboardMode != mode) return;
            leaderboardListContainer?.GameObject.SetActive(true);
            if (leaderboardBuild != null) StopCoroutine(leaderboardBuild);
            leaderboardBuild = StartCoroutine(RebuildLeaderboard(list));
        }, true, ListCount);
    }

    /// <summary>Step routine: the leaderboard rows anew; rank = position + 1, the player's own row in gray.</summary>
    public IEnumerator RebuildLeaderboard(List<LeaderboardEntry>? entries)
    {
        var container = leaderboardListContainer;
        // A list that could not be read leaves the rows as they were.
        if (container == null || entries == null)
        {
            leaderboardLoading = false;
            yield break;
        }
        // The old rows go one per frame; hidden at once, so a slow frame rate never shows another list's rows
        // under this list's tab.
        for (var i = 0; i < container.ChildCount; i++) container.GetChild(i).GameObject.SetActive(false);
        while (container.ChildCount > 0)
        {
            Destroy(container.GetChild(0).GameObject);
            yield return null;
        }
        var template = LocalizedTemplatesManager.instance?.GetTemplate(TemplateType.rankItemPrepab);
        var spacing = Spacing(container);
        var height = 0f;
        var me = Facade.displayName;
        foreach (var entry in entries)
        {
            if (template == null || string.IsNullOrEmpty(entry.DisplayName)) continue;
            var row = Instantiate(template);
            row.Name = entry.DisplayName + " Rank";
            FillRankRow(row.Transform, entry, entry.DisplayName == me);
            row.SetActive(true);
            row.Transform.SetParent(container, false);
            var country = entry.Profile?.Locations is { Count: > 0 } locations ? locations[0].CountryCode : null;
            if (row.Transform.ChildCount > 3 && row.Transform.GetChild(3).GetComponentInChildren<Image>() is { } flag)
                flag.Sprite = CountryCodes.GetCountrySprite(country);
            if (row.Transform.ChildCount > 1 && row.Transform.GetChild(1).ChildCount > 0
                && row.Transform.GetChild(1).GetChild(0).GetComponent<Image>() is { } avatar)
                AvatarManager.instance?.GetAvatarFromUrl(entry.Profile?.AvatarUrl, sprite =>
                {
                    if (!avatar.IsDestroyed && sprite != null) avatar.Sprite = sprite;
                });
            height += LayoutUtility.GetMinHeight((RectTransform)row.Transform) + spacing;
        }
        SizeToRows(container, height);
        leaderboardEmptyText?.SetActive(container.ChildCount == 0);
        leaderboardBuild = null;
        leaderboardLoading = false;
    }

    /// <summary>A leaderboard row's texts: child 0 the rank and name, child 2's child 0 the coins.</summary>
    internal static void FillRankRow(Transform row, LeaderboardEntry entry, bool own)
    {
        if (row.ChildCount > 0 && row.GetChild(0).GetComponent<Text>() is { } name)
        {
            // The text element shapes Arabic as it lays out; the rank's digits follow the language.
            name.Value = RankText(entry);
            name.ArabicDigits = Localization.IsArabicActive;
            if (own) name.Color = OwnRowColour;
        }
        if (row.ChildCount > 2 && row.GetChild(2).ChildCount > 0 && row.GetChild(2).GetChild(0).GetComponent<Text>() is { } score)
        {
            score.Value = entry.StatValue.ToString(CultureInfo.InvariantCulture);
            score.ArabicDigits = Localization.IsArabicActive;
        }
    }

    /// <summary>"rank . name", the rank counted from 1.</summary>
    public static string RankText(LeaderboardEntry entry) =>
        (entry.Position + 1).ToString(CultureInfo.InvariantCulture) + " . " + entry.DisplayName;

    /// <summary>The container as high as its rows, or as its parent when the rows are shorter; the width stays.</summary>
    public static void SizeToRows(RectTransform container, float rowsHeight)
    {
        var parentHeight = container.Parent is RectTransform parent ? parent.Rect.Height : 0f;
        container.SizeDelta = container.SizeDelta with { Y = MathF.Max(rowsHeight, parentHeight) };
    }

    private static float Spacing(RectTransform container) => container.GameObject.GetComponent<VerticalLayoutGroup>()?.Spacing ?? 0f;

    // The challenge's waiting screen.

    /// <summary>A friend said no: the challenger goes on waiting, told who.</summary>
    public void ShowChallengeDeclined(string displayName)
    {
        if (challengeInviteWaitingStatus == null || currentSubscreen != screenIds.MainMenu_challengeInviteWaiting) return;
        challengeInviteWaitingStatus.Value = Localization.Get(LEKeys.CreatingRoomAndWaitingPlayers) + "\n"
            + string.Format(CultureInfo.InvariantCulture, ChallengeText.Get(ChallengeText.Declined), displayName);
    }

    /// <summary>The waiting screen's cancel.</summary>
    public void CancelChallengeWait() => InvitationsManager.CancelChallengeWait();
}
