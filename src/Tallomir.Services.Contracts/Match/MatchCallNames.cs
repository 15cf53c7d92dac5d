/*
 * Holds the method names that MatchCall records report and MatchCallCodec.Read switches on, so
 * both directions share one spelling.
 */
namespace Tallomir.Services.Contracts.Match;

/// <summary>The remote calls of a match, by the method names every device registers.</summary>
public static class MatchCallNames
{
    /// <summary>
    /// Through nameof the identifier is itself the wire text, so renaming a constant or changing
    /// its case changes the protocol.
    /// </summary>
    public const string changeGameState = nameof(changeGameState);
    public const string turnDataReceived = nameof(turnDataReceived);
    public const string changeMaster = nameof(changeMaster);
    public const string OnMasterPlayerSwithced = nameof(OnMasterPlayerSwithced);
    public const string ResendLastTurnData = nameof(ResendLastTurnData);
    public const string DroppedTurnDataReceived = nameof(DroppedTurnDataReceived);
    public const string DroppedMasterDataReceived = nameof(DroppedMasterDataReceived);
    public const string OnGetMessage = nameof(OnGetMessage);
    public const string PlayerLeftGame = nameof(PlayerLeftGame);
    public const string InitNewBot = nameof(InitNewBot);

    /// <summary>
    /// Kept by hand: a new constant must be added here too, besides its record and both codec
    /// switches.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        changeGameState, turnDataReceived, changeMaster, OnMasterPlayerSwithced, ResendLastTurnData,
        DroppedTurnDataReceived, DroppedMasterDataReceived, OnGetMessage, PlayerLeftGame, InitNewBot,
    ];
}
