using Tallomir.Engine;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;

namespace Tallomir.Game.Tests.Rules;

/// <summary>A fresh world with the real board of the match scene, its cells started.</summary>
internal sealed class BoardFixture
{
    public BoardFixture()
    {
        World = World.Current = new World();
        Scene = BoardSceneBuilder.Build();
        World.RunStarts();
    }

    public World World { get; }
    public BoardScene Scene { get; }
    public BoardManager Board => Scene.Board;

    public BoardCard this[int row, int col] => Board.boardCards[row][col];

    /// <summary>Puts chips of one colour on the given cells.</summary>
    public BoardFixture Place(int colour, params (int Row, int Col)[] cells)
    {
        foreach (var (row, col) in cells) this[row, col].addCoin(colour);
        return this;
    }

    public BoardFixture Row(int colour, int row, int fromCol, int toCol) =>
        Place(colour, Enumerable.Range(fromCol, toCol - fromCol + 1).Select(c => (row, c)).ToArray());

    public BoardFixture Column(int colour, int col, int fromRow, int toRow) =>
        Place(colour, Enumerable.Range(fromRow, toRow - fromRow + 1).Select(r => (r, col)).ToArray());

    /// <summary>Fills every free card cell, alternating two colours so that no five of one colour line up.</summary>
    public BoardFixture FillWithoutLines()
    {
        for (var row = 0; row < 10; row++)
            for (var col = 0; col < 10; col++)
                if (!this[row, col].isCardHasCoin()) this[row, col].addCoin(((col / 2) + row) % 2);
        return this;
    }

    public void EndFrame() => World.FlushDestroys();

    public static (int, int, int, int, QuinrowType, int) Describe(Quinrow q) =>
        (q.start.row, q.start.col, q.end.row, q.end.col, q.type, q.owner);
}
