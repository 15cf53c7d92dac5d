using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.EndToEnd.Tests.Menu;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.EndToEnd.Tests.Tables;

/// <summary>The play scene "UI_Play" as the menu opens it: the friend's room it is handed, its friend list, its back key.</summary>
[Collection(GameInThisProcess.Name)]
public sealed class PlaySceneTests
{
    [Fact]
    public async Task A_friends_room_handed_over_is_joined_once_paid_for_and_the_action_cleared()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        // A scene of an earlier test in this process may have left its manager behind.
        UIManagerPlay.instance = null;
        var menu = m.Register("friend", "Huda");
        var rooms = new PrivateRooms();
        rooms.Private["20481234567"] = 1000;
        MainMenuSceneController.roomController = rooms;
        var before = userManagerPlayfab.instance.userCurrenciesData.userQuinrows;

        menu.ShowPlay_JoinFriends("20481234567");
        m.Until(() => UIManagerPlay.instance is { startupRan: true, joining: false }, "the play scene, the room joined and paid");
        Assert.Equal(["join [20481234567]"], rooms.Calls);
        Assert.Null(UIManagerMainMenu.startupAction);
        Assert.Empty(UIManagerMainMenu.startupArgs);
        Assert.Equal(before - 1000, userManagerPlayfab.instance.userCurrenciesData.userQuinrows);

        // Opened again, the scene has nothing left to do.
        SceneManager.LoadScene(UIScenes.UI_PlaySceneName);
        m.Until(() => UIManagerPlay.instance is { startupRan: true }, "the play scene again");
        m.Run.Host.Step(3);
        Assert.Single(rooms.Calls);
    }

    [Fact]
    public async Task A_room_that_is_not_there_is_said_and_the_popup_leads_back_to_the_menu()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        // A scene of an earlier test in this process may have left its manager behind.
        UIManagerPlay.instance = null;
        var menu = m.Register("missing", "Salma");
        MainMenuSceneController.roomController = new PrivateRooms();

        menu.ShowPlay_JoinFriends("99999999999");
        m.Until(() => UIManagerPlay.instance is { startupRan: true } play && play.shownMessage.Length > 0, "the message");
        var play = UIManagerPlay.instance!;
        Assert.Equal(Localization.Get(LEKeys.WrongRoomId), play.shownMessage);
        Assert.Equal(UIManagerPlay.screenIds.Play_mainScreen, play.currentSubscreen);
        play.popupButton!.OnClick.Invoke();
        m.Until(() => UIManagerMainMenu.instance is { menuReady: true }, "the main menu");
    }

    [Fact]
    public async Task The_friend_list_reuses_its_rows_sixty_apart_invites_only_online_friends_and_empties_one_row_a_frame()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        // A scene of an earlier test in this process may have left its manager behind.
        UIManagerPlay.instance = null;
        m.Register("list", "Reem");
        SceneManager.LoadScene(UIScenes.UI_PlaySceneName);
        m.Until(() => UIManagerPlay.instance is { startupRan: true }, "the play scene");
        var play = UIManagerPlay.instance!;
        var content = play.friendListContent!;

        play.UpdateInvitePlayFriendList(Friends(3, offline: 1));
        Assert.Equal(3, content.ChildCount);
        var rows = Enumerable.Range(0, 3).Select(i => content.GetChild(i).GameObject).ToArray();
        Assert.Equal(["id0", "id1", "id2"], rows.Select(r => r.Name));
        Assert.Equal([0f, -60f, -120f], rows.Select(r => ((RectTransform)r.Transform).AnchoredPosition.Y));
        Assert.Equal([true, false, true], rows.Select(r => r.Transform.Find("Invite")!.GameObject.GetComponent<Button>()!.Interactable));
        Assert.Equal("Friend 1", rows[1].Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Value);
        // Fewer rows than the view holds: the list is as tall as the view.
        Assert.Equal(play.friendListView!.Rect.Height, content.SizeDelta.Y);
        Assert.False(play.noFriendsText!.ActiveSelf);

        play.UpdateInvitePlayFriendList(Friends(9, offline: 0));
        Assert.Equal(9, content.ChildCount);
        Assert.Equal(rows, Enumerable.Range(0, 3).Select(i => content.GetChild(i).GameObject));
        Assert.True(rows[1].Transform.Find("Invite")!.GameObject.GetComponent<Button>()!.Interactable);
        Assert.Equal(9 * UIManagerPlay.RowHeight, content.SizeDelta.Y);

        play.UpdateInvitePlayFriendList([]);
        for (var left = 8; left >= 0; left--)
        {
            m.Run.Host.Step();
            Assert.Equal(left, content.ChildCount);
        }
        Assert.True(play.noFriendsText.ActiveSelf);
    }

    [Fact]
    public async Task The_back_key_on_the_main_screen_returns_to_the_main_menu()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        // A scene of an earlier test in this process may have left its manager behind.
        UIManagerPlay.instance = null;
        m.Register("backkey", "Dina");
        SceneManager.LoadScene(UIScenes.UI_PlaySceneName);
        m.Until(() => UIManagerPlay.instance is { startupRan: true }, "the play scene");
        UIManagerPlay.instance!.ShowPlay_searchingScreen();
        m.Run.Host.Hold(KeyCode.Escape);
        m.Run.Host.Step();
        m.Run.Host.Release(KeyCode.Escape);
        m.Run.Host.Step(3);
        Assert.Equal(UIScenes.UI_PlaySceneName, SceneManager.GetActiveScene().Name);

        UIManagerPlay.instance!.ShowPlay_mainScreen();
        m.Run.Host.Hold(KeyCode.Escape);
        m.Run.Host.Step(3);
        // Let go only: the main menu that comes would take a key still held for its own.
        Assert.Equal(UIScenes.UI_PlaySceneName, SceneManager.GetActiveScene().Name);
        m.Run.Host.Release(KeyCode.Escape);
        m.Until(() => SceneManager.GetActiveScene().Name == UIScenes.UI_MainMenuSceneName, "the main menu");
    }

    private static List<FriendOnlineStatusInfo> Friends(int count, int offline) =>
        Enumerable.Range(0, count).Select(i => new FriendOnlineStatusInfo { friendId = "id" + i, friendName = "Friend " + i, isOnline = i != offline }).ToList();
}
