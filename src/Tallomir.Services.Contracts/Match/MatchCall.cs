namespace Tallomir.Services.Contracts.Match;

/// <summary>
/// One remote call of a match with its arguments, in the order the wire carries them. <see cref="MatchCallCodec"/>
/// turns it into the call's argument list and back.
/// </summary>
public abstract record MatchCall
{
    /// <summary>The method name the call is dispatched by.</summary>
    public abstract string Method { get; }
}

/// <summary>The deal (gameState true) with one starting hand per seat index.</summary>
public sealed record ChangeGameStateCall(bool GameState, string[][] PlayersStartingCards) : MatchCall
{
    public override string Method => MatchCallNames.changeGameState;
}

/// <summary>
/// A move of the seat that holds the turn: the card put on (Row, Col), the pile left, the card drawn for it ("" when
/// none) and, for a swap, the second cell (-1, -1 otherwise).
/// </summary>
public sealed record TurnDataReceivedCall(
    string LastPlayedCard, int Row, int Col, string[] Deck, int PlayerIndex,
    string NewDrawedCard, int ReplacedCardRow, int ReplacedCardCol) : MatchCall
{
    public override string Method => MatchCallNames.turnDataReceived;
}

/// <summary>A turn passed without a move, sent to the master client.</summary>
public sealed record ChangeMasterCall(int CurrentMaster) : MatchCall
{
    public override string Method => MatchCallNames.changeMaster;
}

/// <summary>The seat that now holds the turn.</summary>
public sealed record MasterPlayerSwitchedCall(int NewMasterPlayer) : MatchCall
{
    public override string Method => MatchCallNames.OnMasterPlayerSwithced;
}

/// <summary>A device asks the master client for the turns after the first PlayedTurns it has.</summary>
public sealed record ResendLastTurnDataCall(string PlayerName, int PlayedTurns) : MatchCall
{
    public override string Method => MatchCallNames.ResendLastTurnData;
}

/// <summary>One resent turn, for the device named PlayerName.</summary>
public sealed record DroppedTurnDataReceivedCall(
    string PlayerName, string LastPlayedCard, int Row, int Col, string[] Deck, int PlayerIndex) : MatchCall
{
    public override string Method => MatchCallNames.DroppedTurnDataReceived;
}

/// <summary>The end of a resend: the seat that holds the turn, for the device named PlayerName.</summary>
public sealed record DroppedMasterDataReceivedCall(string PlayerName, int MasterIndex) : MatchCall
{
    public override string Method => MatchCallNames.DroppedMasterDataReceived;
}

/// <summary>A chat line or emoji of the match.</summary>
public sealed record GetMessageCall(string Sender, string Message) : MatchCall
{
    public override string Method => MatchCallNames.OnGetMessage;
}

/// <summary>A player leaves the match for good.</summary>
public sealed record PlayerLeftGameCall(string PlayerName) : MatchCall
{
    public override string Method => MatchCallNames.PlayerLeftGame;
}

/// <summary>A bot to create on every device; Quinrows is its coin count.</summary>
public sealed record InitNewBotCall(
    string PlayBotName, string BotProfImgUrl, int Wins, int Loses, string Country, int Quinrows, int ActorID) : MatchCall
{
    public override string Method => MatchCallNames.InitNewBot;
}
