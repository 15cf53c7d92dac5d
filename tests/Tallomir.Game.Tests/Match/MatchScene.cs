using Tallomir.Engine;
using Tallomir.Game.Match;
using Tallomir.Game.Rooms;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;

namespace Tallomir.Game.Tests.Match;

/// <summary>
/// The match scene built in a headless host, offline: the room controller holds a seat list of named entries
/// and a fake room gives the table's size and the local seat. Moves sent by the scene are caught instead of sent.
/// </summary>
internal sealed class MatchScene : IDisposable
{
    public sealed class Room(int size, int localSeat) : IMatchRoom
    {
        public int getRoomMaxPlayers() => size;
        public int getCurrentPlayerIndex() => localSeat;
        public int getPlayersCount() => size;
    }

    public MatchScene(int size = 4, int localSeat = 0, string language = Tallomir.Game.Presentation.Localization.EnglishSet)
    {
        Tallomir.Game.Presentation.Localization.CurrentLanguageSet = language;
        Host = new HeadlessHost();
        // The class-wide instances of an earlier test's world are gone with it.
        PhotonController.instance = null;
        GameManager.instance = null;
        Photon = new GameObject("Photon Controller").AddComponent<PhotonController>();
        Photon.playerName = "P" + localSeat;
        for (var i = 0; i < size; i++) Photon.players.Add(new BotPhotonPlayer(true, i + 1, "P" + i));
        Scene = GamePlaySceneBuilder.Build();
        Game.room = new Room(size, localSeat);
        Game.LocalMoveSent += move => Sent.Add(move);
        Host.Step(70); // past the second after which the scene counts as initialised
    }

    public HeadlessHost Host { get; }
    public PhotonController Photon { get; }
    public GamePlayScene Scene { get; }
    public GameManager Game => Scene.Game;
    public BoardManager Board => Scene.Board;
    public List<GameManager.LocalMove> Sent { get; } = [];

    public BoardCard Cell(int row, int col) => Board.GetCell(row, col)!;

    /// <summary>A cell that shows <paramref name="card"/>.</summary>
    public BoardCard CellShowing(string card) => Board.boardCards.SelectMany(r => r).First(c => c.PictureName == card);

    /// <summary>Puts a chip of a colour on a cell, as an applied move would.</summary>
    public void Chip(BoardCard cell, int colour) => cell.addCoin(colour);

    /// <summary>A card in the local hand, draggable as during the local player's turn.</summary>
    public UserCard Hand(string card, bool draggable = true)
    {
        var added = Scene.Seats[0].addCard(Game.getCardSpriteForName(card))!;
        Host.Step();
        added.setCardDraggability(draggable);
        return added;
    }

    /// <summary>Drops a hand card on a cell the way the event system does: begin drag, drop, end drag.</summary>
    public void Drop(UserCard card, BoardCard cell)
    {
        card.BeginDrag();
        cell.StartCoroutine(cell.DropProcess(card));
        card.EndDrag();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
