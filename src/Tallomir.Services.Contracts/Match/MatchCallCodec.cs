namespace Tallomir.Services.Contracts.Match;

/// <summary>
/// The one place that lays a <see cref="MatchCall"/> out as the argument list of its remote call and reads it back.
/// The argument values are those the rooms wire carries: text, int, bool, text arrays and arrays of text arrays.
/// </summary>
public static class MatchCallCodec
{
    /// <summary>The call's arguments in wire order. A null text goes as "" and a null list as an empty one.</summary>
    public static object[] Write(MatchCall call) => call switch
    {
        ChangeGameStateCall c => [c.GameState, c.PlayersStartingCards ?? []],
        TurnDataReceivedCall c =>
            [Text(c.LastPlayedCard), c.Row, c.Col, Texts(c.Deck), c.PlayerIndex, Text(c.NewDrawedCard), c.ReplacedCardRow, c.ReplacedCardCol],
        ChangeMasterCall c => [c.CurrentMaster],
        MasterPlayerSwitchedCall c => [c.NewMasterPlayer],
        ResendLastTurnDataCall c => [Text(c.PlayerName), c.PlayedTurns],
        DroppedTurnDataReceivedCall c => [Text(c.PlayerName), Text(c.LastPlayedCard), c.Row, c.Col, Texts(c.Deck), c.PlayerIndex],
        DroppedMasterDataReceivedCall c => [Text(c.PlayerName), c.MasterIndex],
        GetMessageCall c => [Text(c.Sender), Text(c.Message)],
        PlayerLeftGameCall c => [Text(c.PlayerName)],
        InitNewBotCall c => [Text(c.PlayBotName), Text(c.BotProfImgUrl), c.Wins, c.Loses, Text(c.Country), c.Quinrows, c.ActorID],
        _ => throw new ArgumentException($"{call.GetType().Name} is not a match call this codec knows.", nameof(call)),
    };

    /// <summary>
    /// Reads the call named <paramref name="method"/> from its arguments as the wire delivered them; arguments past
    /// the call's own are ignored.
    /// </summary>
    /// <exception cref="MalformedMatchCallException">An argument is missing or of the wrong kind, or no call has that name.</exception>
    public static MatchCall Read(string method, IReadOnlyList<object?> a) => method switch
    {
        MatchCallNames.changeGameState => new ChangeGameStateCall(Bool(a, 0), Grid(a, 1)),
        MatchCallNames.turnDataReceived =>
            new TurnDataReceivedCall(Text(a, 0), Int(a, 1), Int(a, 2), Texts(a, 3), Int(a, 4), Text(a, 5), Int(a, 6), Int(a, 7)),
        MatchCallNames.changeMaster => new ChangeMasterCall(Int(a, 0)),
        MatchCallNames.OnMasterPlayerSwithced => new MasterPlayerSwitchedCall(Int(a, 0)),
        MatchCallNames.ResendLastTurnData => new ResendLastTurnDataCall(Text(a, 0), Int(a, 1)),
        MatchCallNames.DroppedTurnDataReceived =>
            new DroppedTurnDataReceivedCall(Text(a, 0), Text(a, 1), Int(a, 2), Int(a, 3), Texts(a, 4), Int(a, 5)),
        MatchCallNames.DroppedMasterDataReceived => new DroppedMasterDataReceivedCall(Text(a, 0), Int(a, 1)),
        MatchCallNames.OnGetMessage => new GetMessageCall(Text(a, 0), Text(a, 1)),
        MatchCallNames.PlayerLeftGame => new PlayerLeftGameCall(Text(a, 0)),
        MatchCallNames.InitNewBot => new InitNewBotCall(Text(a, 0), Text(a, 1), Int(a, 2), Int(a, 3), Text(a, 4), Int(a, 5), Int(a, 6)),
        _ => throw new MalformedMatchCallException($"no match call is named {method}"),
    };

    /// <summary>
    /// The player a resent turn or the end of a resend is for, its first argument: the other devices skip such a call
    /// without reading the rest.
    /// </summary>
    public static string ReadAddressee(IReadOnlyList<object?> a) => Text(a, 0);

    private static string Text(string? s) => s ?? "";

    private static string[] Texts(string[]? t) => t ?? [];

    private static string Text(IReadOnlyList<object?> a, int i) =>
        i < a.Count && a[i] is string s ? s : throw new MalformedMatchCallException($"argument {i} is not a text");

    private static int Int(IReadOnlyList<object?> a, int i) =>
        i < a.Count && a[i] is int v ? v : throw new MalformedMatchCallException($"argument {i} is not a whole number");

    private static bool Bool(IReadOnlyList<object?> a, int i) =>
        i < a.Count && a[i] is bool b ? b : throw new MalformedMatchCallException($"argument {i} is not a yes or no");

    private static string[] Texts(IReadOnlyList<object?> a, int i) =>
        i < a.Count && a[i] is string[] t ? t : throw new MalformedMatchCallException($"argument {i} is not a list of texts");

    // The wire cannot tell an empty list of hands from an empty list of texts.
    private static string[][] Grid(IReadOnlyList<object?> a, int i) => i < a.Count
        ? a[i] switch
        {
            string[][] g => g,
            string[] { Length: 0 } => [],
            _ => throw new MalformedMatchCallException($"argument {i} is not a list of hands"),
        }
        : throw new MalformedMatchCallException($"argument {i} is missing");
}

/// <summary>A match call whose arguments do not match its record; the receiver rejects it.</summary>
public sealed class MalformedMatchCallException(string message) : Exception(message);
