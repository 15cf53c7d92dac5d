using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Scenes;

/// <summary>The board object of the match scene and the chip template its cells create chips from.</summary>
public sealed record BoardScene(BoardManager Board, GameObject CoinTemplate, BoardPictures Pictures);

/// <summary>
/// Builds the board of the match scene: a panel whose ten children are the rows, each row's ten children the
/// cells, each cell showing its card picture (<see cref="BoardLayout"/>). Nothing else may be a child of the board,
/// a row or a cell: the board reads its rows and cells by child index, and a cell's children are its chips.
/// </summary>
public static class BoardSceneBuilder
{
    public const string BoardName = "Board";
    public const string CoinTemplateName = "Coin";
    public const string LineLookName = "Doller";

    public const float CellWidth = 58f;
    public const float CellHeight = 64f;
    public const float CellGap = 3f;
    public const float Padding = 10f;
    public const float ChipDiameter = 44f;

    public static readonly Color BoardBackground = Color.FromHex("#1E5C3A");

    /// <summary>Width and height of the board panel.</summary>
    public static Vector2 BoardSize => new(
        2 * Padding + BoardLayout.Size * CellWidth + (BoardLayout.Size - 1) * CellGap,
        2 * Padding + BoardLayout.Size * CellHeight + (BoardLayout.Size - 1) * CellGap);

    /// <summary>
    /// Creates the board under <paramref name="parent"/> (a canvas or a panel of the match scene; the scene root
    /// when null) and the chip template beside it. The board wakes when it becomes active in an active parent.
    /// </summary>
    public static BoardScene Build(Transform? parent = null, BoardPictures? pictures = null)
    {
        pictures ??= BoardPictures.Default;
        var coinTemplate = BuildCoinTemplate(parent, pictures);

        var board = new GameObject(BoardName);
        board.SetActive(false); // filled first, woken whole: the board reads its cells when it wakes
        var boardRect = board.AddComponent<RectTransform>();
        if (parent != null) board.Transform.SetParent(parent);
        boardRect.SizeDelta = BoardSize;
        var background = board.AddComponent<Image>();
        background.Color = BoardBackground;
        background.RaycastTarget = false;

        var coins = GameArt.Default.Coins;
        for (var row = 0; row < BoardLayout.Size; row++)
        {
            var rowObject = new GameObject("Row " + row);
            var rowRect = rowObject.AddComponent<RectTransform>();
            rowObject.Transform.SetParent(board.Transform);
            rowRect.AnchorMin = new Vector2(0, 1);
            rowRect.AnchorMax = new Vector2(1, 1);
            rowRect.Pivot = new Vector2(0.5f, 1);
            rowRect.SizeDelta = new Vector2(-2 * Padding, CellHeight);
            rowRect.AnchoredPosition = new Vector2(0, -(Padding + row * (CellHeight + CellGap)));

            for (var col = 0; col < BoardLayout.Size; col++)
                BuildCell(rowObject.Transform, row, col, coinTemplate, pictures, coins);
        }

        board.AddComponent<BoardManager>();
        board.SetActive(true);
        return new BoardScene(board.GetComponent<BoardManager>()!, coinTemplate, pictures);
    }

    private static void BuildCell(Transform row, int rowIndex, int col, GameObject coinTemplate, BoardPictures pictures, Sprite[] coins)
    {
        var cell = new GameObject($"Card {rowIndex}-{col}");
        var rect = cell.AddComponent<RectTransform>();
        cell.Transform.SetParent(row);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(CellWidth, CellHeight);
        rect.AnchoredPosition = new Vector2(col * (CellWidth + CellGap), 0);

        var picture = cell.AddComponent<Image>();
        picture.Sprite = pictures.Card(BoardLayout.CardAt(rowIndex, col));
        picture.Color = BoardCard.NormalTint;

        var boardCard = cell.AddComponent<BoardCard>();
        boardCard.coinTemplate = coinTemplate;
        // The match art's chips: team colours each with its own mark, for players who cannot tell the colours apart.
        // One palette for the whole board, so line detection checks it once per scan rather than once per cell.
        var art = GameArt.Default;
        boardCard.coinSprites = coins;
        boardCard.DollerSprite = art.Dollers;
        boardCard.strokeSprite = art.CoinStroke;
    }

    /// <summary>
    /// The chip: its own picture (the colour, set by the cell), and a hidden first child that shows the line look
    /// once the chip is part of a found line. Kept inactive; cells clone it.
    /// </summary>
    private static GameObject BuildCoinTemplate(Transform? parent, BoardPictures pictures)
    {
        var chip = new GameObject(CoinTemplateName);
        chip.SetActive(false);
        var rect = chip.AddComponent<RectTransform>();
        if (parent != null) chip.Transform.SetParent(parent);
        rect.SizeDelta = new Vector2(ChipDiameter, ChipDiameter);
        var image = chip.AddComponent<Image>();
        image.Sprite = GameArt.Default.Coins[0];
        image.RaycastTarget = false; // taps and drops belong to the cell under the chip

        var look = new GameObject(LineLookName);
        var lookRect = look.AddComponent<RectTransform>();
        look.Transform.SetParent(chip.Transform);
        lookRect.StretchToParent();
        var lookImage = look.AddComponent<Image>();
        lookImage.Sprite = GameArt.Default.Dollers[0];
        lookImage.RaycastTarget = false;
        lookImage.Enabled = false;
        return chip;
    }
}
