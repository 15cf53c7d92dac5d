using BenchmarkDotNet.Attributes;
using Tallomir.Engine;
using Tallomir.Game;

namespace Tallomir.Benchmarks.Match;

/// <summary>
/// CPU time of one headless frame of the full match scene: four seats with pictures and names, a full hand in
/// view 0, half the board covered with chips (some in lines), the turn ring counting down and the pointer moving
/// over the board: the event system raycasts and the UI's draw list is built every frame, as in the window.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmarks
{
    private sealed class Room : IMatchRoom
    {
        public int getRoomMaxPlayers() => 4;
        public int getCurrentPlayerIndex() => 0;
        public int getPlayersCount() => 4;
    }

    private HeadlessHost host = null!;
    private IDisposable ui = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        ui = Tallomir.Engine.Rendering.UiRendering.Install(host.World, drawWithRaylib: false);
        PhotonController.instance = null;
        GameManager.instance = null;
        var photon = new GameObject("Photon Controller").AddComponent<PhotonController>();
        photon.playerName = "P0";
        for (var i = 0; i < 4; i++) photon.players.Add(new BotPhotonPlayer(true, i + 1, "P" + i));
        var scene = GamePlaySceneBuilder.Build();
        scene.Game.room = new Room();
        host.Step(70);

        var game = scene.Game;
        game.onPlayerListChanged();
        foreach (var card in new[] { "5-tree", "k-caroh", "j-tree", "2-red-heart", "9-black-heart", "q-caroh" })
            scene.Seats[0].addCard(game.getCardSpriteForName(card));
        var cells = scene.Board.boardCards.SelectMany(r => r).Where(c => !c.IsCornerCard()).ToArray();
        for (var i = 0; i < cells.Length; i += 2) cells[i].addCoin(i / 2 % 2);
        scene.Board.getAllQuinrows();
        game.gameStarted = true;
        game.onTurnChanged(0);
        host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ui.Dispose();
        host.Dispose();
    }

    [Benchmark(Description = "one frame of the match scene")]
    public void Frame()
    {
        frame++;
        host.PointerMove(300 + frame % 400, 200 + frame % 300);
    }
}
