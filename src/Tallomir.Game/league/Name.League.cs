using Tallomir.Game.Backend;

namespace Tallomir.Game.League;

public partial class Name
{
    /// <summary>Leagues open at level 2 (30 wins).</summary>
    public static bool isEligibleToJoinLeague() => userManagerPlayfab.instance.userMatches.GetWinsBaseLevel() > 1;
}
