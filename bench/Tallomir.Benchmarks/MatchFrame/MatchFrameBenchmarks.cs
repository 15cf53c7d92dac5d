using BenchmarkDotNet.Attributes;
using Tallomir.Engine;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;

namespace Tallomir.Benchmarks.MatchFrame;

/// <summary>
/// CPU time of one headless frame of the match scene in the middle of a match: four seats, the local hand dealt in
/// full, about half the board's cells holding chips of the three colours with one line formed, the turn ring
/// counting down on a seat and a speech bubble shown. One frame is the whole loop the host runs: the event system
/// with a pointer that moves over the board, the updates and coroutines, layout and the draw list.
/// </summary>
/// <remarks>
/// The scene comes from the game's own builder and is brought into that state through the match controller's own
/// methods (the deal, applied moves, the turn timer, a bubble), with a stand-in room of four seats: a frame never
/// touches the network, so none is needed. Each iteration re-arms the ring and the bubble so that every measured
/// frame shows them; an iteration is 240 frames (four seconds of game time), well inside both.
/// </remarks>
[MemoryDiagnoser]
[InvocationCount(240, unrollFactor: 1)]
public class MatchFrameBenchmarks
{
    private const string BubbleText = "Good game everyone, nice move on that corner!";
    private static readonly string[] Names = ["Layla", "Omar", "Guest 482913", "Guest 107562"];

    private HeadlessHost host = null!;
    private MatchFrameScene scene = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { Width = 1280, Height = 720 });
        scene = MatchFrameScene.Bring(host, Names);
    }

    [IterationSetup]
    public void Rearm() => scene.Rearm(BubbleText);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "match scene: one headless frame")]
    public void Frame()
    {
        frame++;
        // Back and forth across the board and the hand, so the hover and the raycast change every frame.
        host.PointerMove(200 + frame * 13 % 880, 80 + frame * 7 % 600);
    }
}

/// <summary>The match scene in mid-match, built for measuring frames (also used by the phase breakdown).</summary>
internal sealed class MatchFrameScene
{
    public required HeadlessHost Host { get; init; }
    public required GamePlayScene Scene { get; init; }

    public GameManager Game => Scene.Game;

    public static MatchFrameScene Bring(HeadlessHost host, string[] names)
    {
        World.Current = host.World;
        Tallomir.Engine.Random.InitState(8);
        Localization.CurrentLanguageSet = Localization.EnglishSet;
        var built = GamePlaySceneBuilder.Build();
        var game = built.Game;
        game.room = new SeatsOfFour();
        host.Step(2);

        // Four seats, the local one first, in team colours.
        for (var i = 0; i < 4; i++)
        {
            var view = built.Seats[i];
            view.GameObject.SetActive(true);
            view.playerNum = i;
            view.playerID = names[i];
            view.setUsername(names[i]);
            view.setUserColor(game.getColorIndexForPlayer(i));
            view.setProfilePicture(game.annonymousProfilePic);
            view.setLastPlayedCard(game.getCardSpriteForName(game.cardsSprites[7 * i + 3].Name));
        }

        // The deal: the cards fly from the pile into the hand, then the turn opens and the ring starts.
        game.onGameStarted(game.getAllPlayersStartingCards(4));
        host.Until(() => game.skipTimer!.timerStarted, 20, "the deal and the first turn");
        var hand = game.players[0].HandCards().Count();
        if (hand != 6) throw new InvalidOperationException($"The hand holds {hand} cards, not 6.");

        PlaceChips(host, game);
        game.onTurnChanged(1);
        for (var i = 0; i < 4; i++) built.Seats[i].setUserTurn(i == 1);
        host.Step(2);
        return new MatchFrameScene { Host = host, Scene = built };
    }

    /// <summary>
    /// A line of colour 0 along the top row (the corner counts), then every other cell of the board in a pattern of
    /// five classes that no row, column or diagonal can run five of (so no second line ends the match). Colours 0
    /// and 1 arrive as applied moves of the seats; colour 2, which no seat of a table of four plays, is set on the
    /// cell directly so the board shows all three chip looks.
    /// </summary>
    private static void PlaceChips(HeadlessHost host, GameManager game)
    {
        var board = game.boardManager!;
        var placed = 0;
        void Move(BoardCard cell, int seat)
        {
            game.StartCoroutine(game.onTurnDataReceived(cell.PictureName, cell.position.row, cell.position.col,
                game.deck!.getDeckCards().ToArray(), seat, -1, -1));
            placed++;
        }
        for (var col = 1; col <= 4; col++) Move(board.GetCell(0, col)!, 0);
        host.Step(2);
        for (var row = 1; row < 10; row++)
            for (var col = 0; col < 10; col++)
            {
                var cell = board.GetCell(row, col)!;
                if ((row + col) % 2 != 0 || cell.IsCornerCard() || cell.isCardHasCoin()) continue;
                switch ((row + 2 * col) % 5)
                {
                    case 0 or 3: Move(cell, 0); break;
                    case 1 or 4: Move(cell, 1); break;
                    default:
                        cell.addCoin(2);
                        placed++;
                        break;
                }
                host.Step();
            }
        host.Step(2);
        var lines = board.getAllQuinrows().Count;
        if (lines != 1 || game.isGameEnded) throw new InvalidOperationException($"The board shows {lines} lines (ended: {game.isGameEnded}), not one.");
        if (placed < 45) throw new InvalidOperationException($"Only {placed} chips were placed.");
    }

    /// <summary>The ring restarts on the seat and the bubble shows again, so every measured frame has both.</summary>
    public void Rearm(string bubble)
    {
        World.Current = Host.World;
        // A third of the turn gone, as a resumed turn starts: the ring shows a real arc from the first frame.
        Game.StartSkipTimer(20);
        if (bubbleShowing != null) Game.StopCoroutine(bubbleShowing);
        bubbleShowing = Game.StartCoroutine(Scene.Seats[2].showTextMessage(bubble));
        Host.Step();
    }

    private Coroutine? bubbleShowing;

    /// <summary>A table of four with the local player in seat 0; the frame itself never asks the network.</summary>
    private sealed class SeatsOfFour : IMatchRoom
    {
        public int getRoomMaxPlayers() => 4;
        public int getCurrentPlayerIndex() => 0;
        public int getPlayersCount() => 4;
    }
}
