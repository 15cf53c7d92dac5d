/*
 * Builds the leave-game question from the shared message panel, wires No to close it and Yes to
 * menu.Exit, and stores the panel in menu.exitPanel.
 */
using System.Numerics;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>The question before the game is left: yes quits, no stays.</summary>
public static class ExitPanelBuilder
{
    public static void Build(RectTransform canvas, UIManagerMainMenu menu)
    {
        var (panel, message, buttons) = Widgets.MessagePanel(canvas, "ExitPanel");
        message.Value = MenuText.Get(MenuText.LeaveGame);
        message.FontSize = 30;
        // No comes first in reading order: at -150 on the left, or at 150 on the right in Arabic.
        // Yes takes the negated offset.
        var first = Localization.IsArabicActive ? 150f : -150f;
        Widgets.Button(buttons, "No", new Vector2(0.5f, 0.5f), new Vector2(first, 0), new Vector2(260, 64), ShellText.Localized(LEKeys.No),
            () => menu.toggleExitPanel(false));
        Widgets.Button(buttons, "Yes", new Vector2(0.5f, 0.5f), new Vector2(-first, 0), new Vector2(260, 64), ShellText.Localized(LEKeys.Yes), menu.Exit, gold: false);
        menu.exitPanel = panel;
    }
}
