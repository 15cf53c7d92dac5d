using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>The challenges screen (its list is the challenges' to fill) and the wait while a challenge room is made or joined.</summary>
public static class WaitingScreensBuilder
{
    public static void Build(RectTransform challenges, RectTransform waiting, UIManagerMainMenu menu, bool rtl)
    {
        var panel = Widgets.TitledPanel(challenges, "Panel", new Vector2(900, 560), ShellText.Localized(LEKeys.Challenges));
        menu.challengeListContainer = Widgets.Box(panel, "List", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(820, 400)).GameObject;
        Widgets.Button(panel, "Back", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(220, 64), ShellText.Localized(LEKeys.Back),
            menu.ShowMainMenu_mainScreen, gold: false);

        var pictures = ShellPictures.Default;
        // The menu under the wait takes no presses; the wait ends by its cancel or by itself.
        Widgets.Picture(waiting, pictures.Dim, new Color(1, 1, 1, 0f), raycast: true);
        var box = Widgets.Box(waiting, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 360));
        Widgets.Picture(box, pictures.Panel, sliced: true, raycast: true);
        var ring = Widgets.Picture(box, "Ring", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(72, 72), pictures.Ring);
        ring.GameObject.AddComponent<LoadingRing>();
        var status = Widgets.Label(box, "Status", new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(620, 100), "", 24, Widgets.TextLight);
        status.HorizontalOverflow = Text.WrapMode.Wrap;
        menu.challengeInviteWaitingStatus = status;
        Widgets.Button(box, "Cancel", new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(240, 62), ShellText.Localized(LEKeys.Cancel),
            menu.CancelChallengeWait, gold: false);
    }
}
