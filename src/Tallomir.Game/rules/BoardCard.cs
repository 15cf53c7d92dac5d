using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Rules;
using Tallomir.Game.Match;

namespace Tallomir.Game.Rules;

/// <summary>
/// One cell of the board: the card picture it shows, and the chip on it as a child object named "Coin".
/// Who owns a chip is read from the chip's picture, so what the player sees is what the rules count.
/// </summary>
public partial class BoardCard : MonoBehaviour
{
    public const string redJack1Name = Cards.RedJack1;
    public const string redJack2Name = Cards.RedJack2;
    public const string blackJack1Name = Cards.BlackJack1;
    public const string blackJack2Name = Cards.BlackJack2;

    /// <summary>Owner of a corner: a chip of every colour.</summary>
    public const int WildcardOwner = Cell.AnyOwner;

    public const string CoinName = "Coin";
    public const string NoCoinSpriteName = "NA";

    public static readonly Color NormalTint = new(1, 1, 1, 1);
    /// <summary>A warm gold light: the card's own colours stay readable under it.</summary>
    public static readonly Color HighlightTint = new(1, 0.9f, 0.3f, 1);
    public static readonly Color QuinrowTint = new(0.6f, 0.6f, 0.6f, 1);

    /// <summary>Offset of the outline that marks the chips of the latest turn (right and down on screen).</summary>
    public static readonly Vector2 StrokeOffset = new(3, 3);
    public const string StrokeName = "Stroke";

    public GameObject? coinTemplate;
    private Sprite[] palette = [];

    /// <summary>The chip pictures by colour index: a chip's owner is the index of its picture here.</summary>
    public Sprite[] coinSprites
    {
        get => palette;
        set
        {
            palette = value;
            PicturesChanged();
        }
    }
    public bool isAPartOfAQuinrow;
    public GameObject? coin;
    public Sprite[] DollerSprite = [];
    public int playerColorIndex = -1;
    public GameManager? GM;
    public string cardName = "";
    public bool selected;
    public CardPosition position = new();

    /// <summary>The outline picture shared by every chip's stroke; the board builder sets it.</summary>
    public Sprite? strokeSprite;

    private Image? picture;
    private Image? coinImage;

    /// <summary>The cell's own picture: the card it shows, tinted for highlights and lines.</summary>
    public Image Picture => picture ??= GetComponent<Image>()
        ?? throw new InvalidOperationException($"Board cell '{Name}' has no Image: a cell shows its card picture.");

    protected override void Start()
    {
        GM = GameObject.Find("Game Manager")?.GetComponent<GameManager>();
        cardName = Picture.Sprite?.Name ?? "";
    }

    /// <summary>The name of the picture the cell shows (a card name, or "joker" on the corners).</summary>
    public string PictureName => Picture.Sprite?.Name ?? "";


    public bool isCardHasCoin() => Transform.ChildCount > 0 || IsCornerCard();

    public bool IsCornerCard() => PictureName == CardNames.Joker;

    /// <summary>-1 for no chip, 1234 on a corner, else the index in <see cref="coinSprites"/> of the chip's picture (-1 when unknown).</summary>
    public int getCoinIndex() => State.Owner;

    private int ReadCoinIndex()
    {
        // A corner always counts as holding a chip, so testing it first gives the same answer as "no chip" first.
        if (IsCornerCard()) return WildcardOwner;
        if (Transform.ChildCount == 0) return Cell.NoOwner;
        var chipPicture = getCoinSpriteName();
        for (var i = 0; i < coinSprites.Length; i++)
            if (coinSprites[i] != null && coinSprites[i].Name == chipPicture) return i;
        return Cell.NoOwner;
    }

    public string getCoinSpriteName()
    {
        if (Transform.ChildCount == 0) return NoCoinSpriteName;
        return ChipImage()?.Sprite?.Name ?? NoCoinSpriteName;
    }

    /// <summary>The picture component of the first child (the chip), or null when it has none.</summary>
    private Image? ChipImage()
    {
        var first = Transform.GetChild(0).GameObject;
        // The first child is nearly always the chip this cell made; its picture component is kept at hand.
        return ReferenceEquals(first, coin) && coinImage != null && !coinImage.IsDestroyed ? coinImage : first.GetComponent<Image>();
    }

    public void addCoin(int spriteIndex)
    {
        if (coinTemplate == null)
            throw new InvalidOperationException($"Board cell '{Name}' has no coinTemplate: the board builder gives every cell one.");
        if ((uint)spriteIndex >= (uint)coinSprites.Length)
            throw new ArgumentOutOfRangeException(nameof(spriteIndex), $"Colour {spriteIndex} has no chip picture; the cell has {coinSprites.Length}.");
        playerColorIndex = spriteIndex;
        var chip = Instantiate(coinTemplate, Transform);
        chip.Name = CoinName;
        chip.SetActive(true);
        coinImage = chip.GetComponent<Image>()
            ?? throw new InvalidOperationException($"The coinTemplate of board cell '{Name}' has no Image for the chip's picture.");
        coinImage.Sprite = coinSprites[spriteIndex];
        coin = chip;
        strokeCoin();
    }

    /// <summary>Outlines the chip in black, shifted right and down: the mark of the chips placed in the latest turn.</summary>
    public void strokeCoin()
    {
        if (IsNullOrDestroyed(coin) || coin!.Transform.Find(StrokeName) != null) return;
        var stroke = new GameObject(StrokeName);
        var rect = stroke.AddComponent<RectTransform>();
        stroke.Transform.SetParent(coin.Transform);
        rect.StretchToParent();
        rect.AnchoredPosition = new Vector2(StrokeOffset.X, -StrokeOffset.Y); // y grows upwards inside a canvas
        var image = stroke.AddComponent<Image>();
        image.Sprite = strokeSprite;
        image.Color = Color.Black;
        image.RaycastTarget = false;
    }

    public void unStrokeCoin()
    {
        if (IsNullOrDestroyed(coin)) return;
        var stroke = coin!.Transform.Find(StrokeName);
        if (stroke == null) return;
        stroke.SetParent(null);
        Destroy(stroke.GameObject);
    }

    /// <summary>Gives the chip the look of a chip in a found line; corners have no chip object and stay as they are.</summary>
    public void ChangeCoinToDoller()
    {
        if (IsNullOrDestroyed(coin) || coin!.Transform.ChildCount == 0) return;
        var own = coinImage != null && !coinImage.IsDestroyed && coinImage.GameObject == coin ? coinImage : coin.GetComponent<Image>();
        if (own != null) own.Enabled = false;
        var look = coin.Transform.GetChild(0).GameObject;
        look.SetActive(true);
        var lookImage = look.GetComponent<Image>();
        if (lookImage == null) return;
        lookImage.Enabled = true;
        if ((uint)playerColorIndex < (uint)DollerSprite.Length) lookImage.Sprite = DollerSprite[playerColorIndex];
        LineMarked(lookImage);
    }

    /// <summary>
    /// Takes the chip off the cell. It leaves the cell at once (so the cell counts as empty in the same frame)
    /// and is destroyed at the end of the step.
    /// </summary>
    public void removeCoin()
    {
        if (Transform.ChildCount == 0) return;
        var chip = Transform.GetChild(0);
        chip.SetParent(null);
        Destroy(chip.GameObject);
    }

    public string GetCardName() => cardName;

    public int GetCoinOwnerColorIndex() => playerColorIndex;

    public void SetTint(Color tint) => Picture.Color = tint;

    public Color GetTint() => Picture.Color;
}
