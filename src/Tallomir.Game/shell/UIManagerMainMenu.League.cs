using Tallomir.Game.League;

namespace Tallomir.Game.Shell;

/// <summary>The league panel, opened from the main screen's league tile.</summary>
public sealed partial class UIManagerMainMenu
{
    public LeagueUiController? leagueController;

    /// <summary>Opens or closes the league panel.</summary>
    public void ShowMainMenu_leagueScreen(bool show) => leagueController?.showLeague(show);
}
