using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using static Tallomir.Game.Shell.UIManagerPlay;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The play scene "UI_Play": the felt, its eight sub-screens (each with its parent, as the main menu's are), the
/// message popup on top. The main screen lists the friends one can invite; the searching screen is the wait
/// while a friend's room is joined; the creating screen the wait while one is made. The others are kept empty
/// for the screens that will come.
/// </summary>
public static class PlaySceneBuilder
{
    public static IEnumerable<float> Build()
    {
        foreach (var share in PersistentObjects.Ensure()) yield return share * 0.3f;
        var rtl = Localization.IsArabicActive;
        var canvas = Widgets.Canvas();
        Widgets.Background(canvas, 1);
        var manager = new GameObject("UIManagerPlay").AddComponent<UIManagerPlay>();
        yield return 0.5f;

        var screens = Widgets.Fill(canvas, "Screens");
        foreach (var id in Enum.GetValues<screenIds>())
        {
            // Each sub-screen sits in a parent of its own, shown and hidden with it.
            var parent = Widgets.Fill(screens, id + "Parent");
            var screen = Widgets.Fill(parent, id.ToString());
            screen.GameObject.SetActive(false);
            parent.GameObject.SetActive(false);
            manager.playScreens[(int)id] = screen.GameObject;
        }
        RectTransform Screen(screenIds id) => (RectTransform)manager.playScreens[(int)id]!.Transform;

        BuildMain(Screen(screenIds.Play_mainScreen), manager, rtl);
        manager.searchingText = Waiting(Screen(screenIds.Play_searchingScreen), TableText.Get(TableText.JoiningRoom));
        Waiting(Screen(screenIds.Play_creatingScreen), Localization.Get(LEKeys.CreatingRoomAndWaitingPlayers));
        yield return 0.8f;

        var (popup, message, buttons) = Widgets.MessagePanel(canvas);
        manager.Popup = popup;
        manager.popupText = message;
        manager.popupButton = Widgets.Button(buttons, "OK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 64), ShellText.Localized(LEKeys.OK), null);
        manager.LoggingText = Widgets.Label(canvas, "LoggingText", new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(900, 20), "", 12,
            Widgets.TextMuted.WithAlpha(0f));
        yield return 1f;
    }

    private static void BuildMain(RectTransform screen, UIManagerPlay manager, bool rtl)
    {
        var start = rtl ? 1f : 0f;
        var sign = rtl ? -1f : 1f;
        Widgets.IconButton(screen, "Back", new Vector2(start, 1f), new Vector2(sign * 56, -60), 64, rtl ? MenuIcons.Forward : MenuIcons.Back,
            manager.BackToMainMenu, gold: false);
        var panel = Widgets.TitledPanel(screen, "Panel", new Vector2(760, 540), TableText.Get(TableText.PlayWithFriends), new Vector2(0, -20));
        var list = Widgets.ScrollList("Friends", panel, new Vector2(680, 400), new Vector2(0, -20));
        manager.friendListView = (RectTransform)list.Transform;
        manager.friendListContent = list.Content;
        var none = Widgets.Label(panel, "NoFriends", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(620, 80), "", 22, Widgets.TextMuted);
        Widgets.SetWrapped(none, TableText.Get(TableText.NoFriendsOnline));
        manager.noFriendsText = none.GameObject;
    }

    private static Text Waiting(RectTransform screen, string text)
    {
        var pictures = ShellPictures.Default;
        var box = Widgets.Box(screen, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 300));
        Widgets.Picture(box, pictures.Panel, sliced: true, raycast: true);
        var ring = Widgets.Picture(box, "Ring", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(72, 72), pictures.Ring);
        ring.GameObject.AddComponent<LoadingRing>();
        var status = Widgets.Label(box, "Status", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(620, 90), "", 24, Widgets.TextLight);
        Widgets.SetWrapped(status, text);
        return status;
    }

    /// <summary>A row of the friend list, <see cref="UIManagerPlay.RowHeight"/> tall: the friend's name and the invite button.</summary>
    public static GameObject FriendRow(RectTransform content, int index)
    {
        var rtl = Localization.IsArabicActive;
        var row = Widgets.Box(content, "Friend" + index, new Vector2(0.5f, 1f), new Vector2(0, -RowHeight * index), new Vector2(660, RowHeight - 6));
        row.Pivot = new Vector2(0.5f, 1f);
        Widgets.Picture(row, ShellPictures.Default.Card, sliced: true);
        Widgets.Label(row, "Name", new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(rtl ? -200 : 200, 0), new Vector2(360, 40), "", 22, Widgets.TextLight,
            rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        Widgets.Button(row, "Invite", new Vector2(rtl ? 0f : 1f, 0.5f), new Vector2(rtl ? 100 : -100, 0), new Vector2(170, 44),
            ShellText.Localized(LEKeys.Invite), null, fontSize: 20);
        return row.GameObject;
    }
}
