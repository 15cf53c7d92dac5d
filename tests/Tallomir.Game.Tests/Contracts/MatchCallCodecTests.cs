/*
 * Tests MatchCallCodec, which turns the typed record of a match call into the argument list sent
 * to a room and back again. One table holds each record against an argument list built by hand and
 * compares the encoded bytes; another sends records through Write, JSON and Read and compares what
 * arrives. Both rely on Encoding, which lays arguments out with WireValues and Wire.Json. The
 * other tests cover malformed arguments with their exact messages, the argument list a bot builds
 * for itself, and the match between MatchCalls.All and the records.
 */
using System.Text.Json;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Match;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;
using Tallomir.Game.Rooms;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Tests.Contracts;

public sealed class MatchCallCodecTests
{
    private static readonly string[] Deck = ["5-tree", "k-caroh", "REDJOCKER"];
    private static readonly string[][] Hands = [["5-tree", "8-caroh"], ["q-tree", "2-heart"]];

    // Each call as the senders built its argument list by hand, beside the record that now stands for it.
    public static TheoryData<string, string, object?[], MatchCall> OldAndNew()
    {
        // A turn without a drawn card holds null, and the hand-built list replaces it with an
        // empty text. The record in that row keeps the null, so Write has to make the same
        // replacement.
        string? noDraw = null;
        var t = new TurnData("7-heart", 3, 4, [], 1);
        // Each row gives a label, the expected method name, the arguments by hand and the record.
        // Order and type of the arguments both count: a swapped pair or a number sent as text
        // changes the bytes.
        return new()
        {
            { "deal", MatchCalls.changeGameState, [true, Hands], new ChangeGameStateCall(true, Hands) },
            { "deal of no hands", MatchCalls.changeGameState, [false, Array.Empty<string[]>()], new ChangeGameStateCall(false, []) },
            { "deal with an empty hand", MatchCalls.changeGameState, [true, new[] { Array.Empty<string>(), Deck }], new ChangeGameStateCall(true, [[], Deck]) },
            { "turn", MatchCalls.turnDataReceived, ["5-tree", 2, 7, Deck, 1, "k-tree", -1, -1],
                new TurnDataReceivedCall("5-tree", 2, 7, Deck, 1, "k-tree", -1, -1) },
            { "swap with an empty deck", MatchCalls.turnDataReceived, ["j-heart", 0, 0, Array.Empty<string>(), 3, "", 9, 9],
                new TurnDataReceivedCall("j-heart", 0, 0, [], 3, "", 9, 9) },
            { "turn with no drawn card", MatchCalls.turnDataReceived, ["5-tree", 2, 7, Deck, 0, noDraw ?? "", -1, -1],
                new TurnDataReceivedCall("5-tree", 2, 7, Deck, 0, noDraw!, -1, -1) },
            { "pass", MatchCalls.changeMaster, [2], new ChangeMasterCall(2) },
            { "turn moves on", MatchCalls.OnMasterPlayerSwithced, [0], new MasterPlayerSwitchedCall(0) },
            { "resend request", MatchCalls.ResendLastTurnData, ["Player # 42", 0], new ResendLastTurnDataCall("Player # 42", 0) },
            { "resent turn", MatchCalls.DroppedTurnDataReceived, ["Player # 42", t.playedCard, t.row, t.col, t.deck ?? [], t.playerIndex],
                new DroppedTurnDataReceivedCall("Player # 42", "7-heart", 3, 4, [], 1) },
            { "resent turn of no pile", MatchCalls.DroppedTurnDataReceived, ["P", "", -1, -1, new TurnData().deck ?? [], -1],
                new DroppedTurnDataReceivedCall("P", "", -1, -1, null!, -1) },
            { "end of resend", MatchCalls.DroppedMasterDataReceived, ["Player # 42", 3], new DroppedMasterDataReceivedCall("Player # 42", 3) },
            { "message", MatchCalls.OnGetMessage, ["Guest123", "مرحبا \"all\" 😀"], new GetMessageCall("Guest123", "مرحبا \"all\" 😀") },
            { "empty message", MatchCalls.OnGetMessage, ["", ""], new GetMessageCall("", "") },
            { "leave", MatchCalls.PlayerLeftGame, ["Player # 7"], new PlayerLeftGameCall("Player # 7") },
            { "bot", MatchCalls.InitNewBot, ["Guest99998", "avatar/12", 0, 5, "", 1250, 106],
                new InitNewBotCall("Guest99998", "avatar/12", 0, 5, "", 1250, 106) },
        };
    }

    [Theory]
    [MemberData(nameof(OldAndNew))]
    public void A_call_goes_on_the_wire_byte_for_byte_as_the_hand_built_arguments_did(string @case, string method, object?[] old, MatchCall call)
    {
        Assert.Equal(method, call.Method);
        var written = MatchCallCodec.Write(call);
        // Null is not allowed here, so a record holding null for its card or pile must already
        // have been written as an empty text or list.
        Assert.All(written, arg => Assert.True(WireValues.IsSupported(arg, allowNull: false), @case));
        // Comparing bytes leaves out differences that do not reach the wire, such as the type of
        // the list that holds the arguments.
        Assert.Equal(Encoding(old), Encoding(written));
    }

    /// <summary>
    /// The sent and the expected record differ in two rows only: a null drawn card comes back as an
    /// empty text and a null pile as an empty list.
    /// </summary>
    public static TheoryData<string, MatchCall, MatchCall> RoundTrips() => new()
    {
        { "deal", new ChangeGameStateCall(true, Hands), new ChangeGameStateCall(true, Hands) },
        { "deal of no hands", new ChangeGameStateCall(false, []), new ChangeGameStateCall(false, []) },
        { "deal with an empty hand", new ChangeGameStateCall(true, [[], ["5-tree"]]), new ChangeGameStateCall(true, [[], ["5-tree"]]) },
        { "turn", new TurnDataReceivedCall("5-tree", 2, 7, Deck, 1, "k-tree", -1, -1), new TurnDataReceivedCall("5-tree", 2, 7, Deck, 1, "k-tree", -1, -1) },
        { "swap with an empty deck", new TurnDataReceivedCall("j-heart", 0, 9, [], 3, "", 9, 0), new TurnDataReceivedCall("j-heart", 0, 9, [], 3, "", 9, 0) },
        { "no drawn card", new TurnDataReceivedCall("5-tree", 2, 7, Deck, 0, null!, -1, -1), new TurnDataReceivedCall("5-tree", 2, 7, Deck, 0, "", -1, -1) },
        { "pass", new ChangeMasterCall(3), new ChangeMasterCall(3) },
        { "turn moves on", new MasterPlayerSwitchedCall(0), new MasterPlayerSwitchedCall(0) },
        { "resend request", new ResendLastTurnDataCall("", 0), new ResendLastTurnDataCall("", 0) },
        { "resent turn", new DroppedTurnDataReceivedCall("P", "7-heart", 3, 4, ["k-tree"], 1), new DroppedTurnDataReceivedCall("P", "7-heart", 3, 4, ["k-tree"], 1) },
        { "resent turn of no pile", new DroppedTurnDataReceivedCall("P", "", -1, -1, null!, -1), new DroppedTurnDataReceivedCall("P", "", -1, -1, [], -1) },
        { "end of resend", new DroppedMasterDataReceivedCall("P", 2), new DroppedMasterDataReceivedCall("P", 2) },
        { "message", new GetMessageCall("Guest1", "مرحبا"), new GetMessageCall("Guest1", "مرحبا") },
        { "empty message", new GetMessageCall("", ""), new GetMessageCall("", "") },
        { "leave", new PlayerLeftGameCall("Player # 7"), new PlayerLeftGameCall("Player # 7") },
        { "bot", new InitNewBotCall("Guest0", "", int.MaxValue, 0, "EG", -1, 101), new InitNewBotCall("Guest0", "", int.MaxValue, 0, "EG", -1, 101) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_written_call_reads_back_as_its_record_directly_and_after_the_wire(string @case, MatchCall sent, MatchCall expected)
    {
        var written = MatchCallCodec.Write(sent);
        // Reads the values just as Write made them, without passing through JSON, so Read has to
        // accept both these and the decoded ones.
        var direct = MatchCallCodec.Read(sent.Method, written);
        // What a receiver gets: the values as the wire gives them back (an empty list comes as an empty text list).
        var wire = JsonSerializer.Deserialize<JsonElement[]>(Encoding(written), Wire.Json)!;
        // FromWire has to restore whole numbers as int, because Read refuses a long.
        var received = MatchCallCodec.Read(sent.Method, wire.Select(WireValues.FromWire).ToArray());
        foreach (var back in new[] { direct, received })
        {
            Assert.IsType(expected.GetType(), back);
            // Records compare array members by reference, so Assert.Equal would fail for equal
            // decks in different arrays; Equivalent compares their contents.
            Assert.Equivalent(expected, back, strict: true);
        }
        // A referee that passes a call on sends what it got.
        Assert.True(Encoding(written).SequenceEqual(Encoding(MatchCallCodec.Write(received))), @case);
    }

    /// <summary>
    /// After the method and the message come the arguments, counted from 0 in the message. A
    /// missing number is reported as not a whole number: the first row has seven arguments, so
    /// argument 7 is absent. A missing list of hands is reported as missing instead. The 2L row
    /// shows that a long does not pass for an int.
    /// </summary>
    [Theory]
    [InlineData(MatchCalls.turnDataReceived, "argument 7 is not a whole number", "5-tree", 2, 7, new[] { "x" }, 1, "", -1)]
    [InlineData(MatchCalls.turnDataReceived, "argument 1 is not a whole number", "5-tree", 2L, 7, new[] { "x" }, 1, "", -1, -1)]
    [InlineData(MatchCalls.turnDataReceived, "argument 5 is not a text", "5-tree", 2, 7, new[] { "x" }, 1, null, -1, -1)]
    [InlineData(MatchCalls.DroppedTurnDataReceived, "argument 4 is not a list of texts", "P", "5-tree", 2, 7, "x", 1)]
    [InlineData(MatchCalls.changeGameState, "argument 0 is not a yes or no", "true", new[] { "x" })]
    [InlineData(MatchCalls.changeGameState, "argument 1 is not a list of hands", true, new[] { "x" })]
    [InlineData(MatchCalls.changeGameState, "argument 1 is missing", true)]
    [InlineData(MatchCalls.changeMaster, "argument 0 is not a whole number")]
    [InlineData(MatchCalls.InitNewBot, "argument 6 is not a whole number", "Guest1", "", 0, 0, "", 0, "101")]
    [InlineData("changeGameStat", "no match call is named changeGameStat", true)]
    public void A_call_with_a_missing_or_wrong_argument_is_malformed(string method, string why, params object?[] args)
    {
        var bad = Assert.Throws<MalformedMatchCallException>(() => MatchCallCodec.Read(method, args));
        Assert.Equal(why, bad.Message);
    }

    [Fact]
    public void Arguments_past_a_calls_own_are_ignored_and_an_answer_is_addressed_by_its_first()
    {
        // Only the first argument belongs to this call, so the 5 and the true are dropped without
        // an error.
        Assert.Equal(new PlayerLeftGameCall("P"), MatchCallCodec.Read(MatchCalls.PlayerLeftGame, ["P", 5, true]));
        // The addressee is read without knowing the method, so an answer must carry its player as
        // a text in first place; an empty list or a number there is malformed.
        Assert.Equal("P2", MatchCallCodec.ReadAddressee(["P2", 3]));
        Assert.Throws<MalformedMatchCallException>(() => MatchCallCodec.ReadAddressee([]));
        Assert.Throws<MalformedMatchCallException>(() => MatchCallCodec.ReadAddressee([3, "P2"]));
    }

    [Fact]
    public void A_bots_values_for_a_returning_device_are_its_init_call()
    {
        // The bot's own argument list must follow the order of InitNewBotCall: the 104 given first
        // here ends up last, after the 900, and the name moves to the front.
        var bot = new BotPhotonPlayer(true, 104, "Guest5");
        bot.SetCustomProperties("avatar/3", 12, 4, 900);
        var call = Assert.IsType<InitNewBotCall>(MatchCallCodec.Read(MatchCalls.InitNewBot, bot.GetInfoForRPCParameters()));
        // The country is the device's own, whatever it is here.
        Assert.Equal(new InitNewBotCall("Guest5", "avatar/3", 12, 4, call.Country, 900, 104), call);
    }

    [Fact]
    public void Every_call_name_has_its_record()
    {
        // The order matters, because the names are compared with MatchCalls.All as a sequence. A
        // new call needs its record at the same position here.
        MatchCall[] records =
        [
            new ChangeGameStateCall(true, []), new TurnDataReceivedCall("", 0, 0, [], 0, "", -1, -1), new ChangeMasterCall(0),
            new MasterPlayerSwitchedCall(0), new ResendLastTurnDataCall("", 0), new DroppedTurnDataReceivedCall("", "", 0, 0, [], 0),
            new DroppedMasterDataReceivedCall("", 0), new GetMessageCall("", ""), new PlayerLeftGameCall(""),
            new InitNewBotCall("", "", 0, 0, "", 0, 0),
        ];
        Assert.Equal(MatchCalls.All, records.Select(r => r.Method));
        // Sends each record through Write and Read under its own name, so a name that leads to
        // another call's record fails.
        Assert.All(records, r => Assert.IsType(r.GetType(), MatchCallCodec.Read(r.Method, MatchCallCodec.Write(r))));
    }

    [Fact]
    public void The_games_currency_codes_are_the_back_ends()
    {
        // Each code is checked against the back end's constant and then against its literal text,
        // so changing both constants together still fails.
        Assert.Equal(Tallomir.Services.Contracts.Backend.BackendCurrencies.Coins, CurrencyKeys.Quinrows);
        Assert.Equal(Tallomir.Services.Contracts.Backend.BackendCurrencies.Gems, GameManager.GemsCurrency);
        Assert.Equal("S0", CurrencyKeys.Quinrows);
        Assert.Equal("G0", GameManager.GemsCurrency);
    }

    // The call's arguments as the room client lays them out in its call message.
    private static byte[] Encoding(IEnumerable<object?> args) =>
        JsonSerializer.SerializeToUtf8Bytes(args.Select(WireValues.ToWire).ToArray(), Wire.Json);
}
