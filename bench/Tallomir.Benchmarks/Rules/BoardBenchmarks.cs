using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tallomir.Engine;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;

namespace Tallomir.Benchmarks.Rules;

/// <summary>
/// Line detection on a full board and the scoring of a seven-card hand, each on the real board components
/// (owners read from the chips' pictures) beside the same scan over flat arrays, so the Ratio column gives the
/// price of the component form.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BoardBenchmarks
{
    private BoardManager fullBoard = null!;
    private BoardManager midGameBoard = null!;
    private FlatBoard flatFull = null!;
    private FlatBoard flatMidGame = null!;
    private List<PlayCardRankInfo> hand = null!;
    private int[] flatHand = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Current = new World();
        var random = new System.Random(2024);

        // A finished-looking board: every cell taken by one of two colours, so the scans find some lines.
        fullBoard = BoardSceneBuilder.Build().Board;
        // Mid-game: about half the cells taken by three colours, none in a line yet.
        midGameBoard = BoardSceneBuilder.Build().Board;
        World.Current.RunStarts();
        for (var row = 0; row < 10; row++)
            for (var col = 0; col < 10; col++)
            {
                if (BoardLayout.IsCorner(row, col)) continue;
                fullBoard.boardCards[row][col].addCoin(random.Next(2));
                if (random.Next(2) == 0) midGameBoard.boardCards[row][col].addCoin(random.Next(3));
            }
        flatFull = FlatBoard.From(fullBoard);
        flatMidGame = FlatBoard.From(midGameBoard);

        // Seven cards: five ordinary ones and a jack of each kind.
        string[] cards = ["5-tree", "q-caroh", "1-black-heart", "10-red-heart", "7-caroh", BoardCard.redJack1Name, BoardCard.blackJack1Name];
        hand = cards.Select(c => new PlayCardRankInfo(c)).ToList();
        flatHand = cards.Select(FlatBoard.CardCode).ToArray();

        // Both forms must compute the same thing, or the ratio means nothing.
        var lines = fullBoard.getAllQuinrows().Select(q => (q.start.row * 10 + q.start.col, q.end.row * 10 + q.end.col, (int)q.type, q.owner));
        if (!lines.SequenceEqual(flatFull.AllQuinrows()))
            throw new InvalidOperationException("The flat scan finds other lines than the board.");
        midGameBoard.FillRankInfo(hand, 0, 1);
        var (cells, ranks) = flatMidGame.FillRankInfo(flatHand, 0, 1);
        var boardChoice = hand.Select(h => (h.cardPlaceInfo == null ? -1 : h.cardPlaceInfo.position.row * 10 + h.cardPlaceInfo.position.col, h.rank));
        if (!boardChoice.SequenceEqual(cells.Zip(ranks)))
            throw new InvalidOperationException("The flat ranking chooses other cells than the board.");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("getAllQuinrows")]
    public int QuinrowsFlat() => flatFull.AllQuinrows().Count;

    [Benchmark, BenchmarkCategory("getAllQuinrows")]
    public int QuinrowsComponents() => fullBoard.getAllQuinrows().Count;

    [Benchmark(Baseline = true), BenchmarkCategory("FillRankInfo")]
    public int RankHandFlat()
    {
        var (cells, ranks) = flatMidGame.FillRankInfo(flatHand, 0, 1);
        return cells[0] + ranks[^1];
    }

    [Benchmark, BenchmarkCategory("FillRankInfo")]
    public int RankHandComponents()
    {
        midGameBoard.FillRankInfo(hand, 0, 1);
        return hand[0].rank + hand[^1].rank;
    }
}
