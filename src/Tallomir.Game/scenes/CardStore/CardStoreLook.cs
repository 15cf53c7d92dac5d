using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Scenes;

/// <summary>The looks of the match's card store: sizes, places, colours and the gem picture.</summary>
public static class CardStoreLook
{
    public static readonly Vector2 WindowSize = new(460, 330);

    public static readonly Vector2 ButtonSize = new(96, 176);
    public static readonly Vector2 CardSize = new(72, 100);
    public static readonly Vector2 PriceTagSize = new(80, 34);
    public static readonly Vector2 GemSize = new(22, 22);

    /// <summary>Centres of the four card buttons from the window's top left: two jacks on the left, two jokers on the right.</summary>
    public static readonly Vector2[] ButtonPlaces = [new(66, -206), new(170, -206), new(290, -206), new(394, -206)];

    /// <summary>Centres of the group titles over each pair.</summary>
    public static readonly Vector2[] GroupTitlePlaces = [new(118, -100), new(342, -100)];

    /// <summary>The gem balance on the header's left and the close button inside the rim on its right.</summary>
    public static readonly Vector2 BalanceSize = new(96, 34);
    public static readonly Vector2 BalancePlace = new(70, -34);
    public static readonly Vector2 CloseSize = new(40, 40);
    public static readonly Vector2 ClosePlace = new(-34, -34);

    /// <summary>The question before a purchase: the card, the question and its price, yes and no.</summary>
    public static readonly Vector2 ConfirmBoxSize = new(400, 190);
    public static readonly Vector2 ConfirmCardSize = new(72, 100);
    public static readonly Vector2 AnswerSize = new(116, 44);

    public static readonly Vector2 GroupTitleSize = new(216, 26);

    public const int TitleFontSize = 26;
    public const int GroupFontSize = 16;
    public const int PriceFontSize = 20;
    public const int MessageFontSize = 18;

    public static readonly Vector2 MessageBoxSize = new(380, 132);

    /// <summary>Opaque: the board must not show through the prices.</summary>
    public static readonly Color Window = Color.FromHex("#10241C");
    public static readonly Color Plate = Color.FromHex("#1A3328");
    public static readonly Color PriceTag = Color.FromHex("#0B1A14");
    public static readonly Color Divider = Color.FromHex("#E8B93A55");
    public static readonly Color ErrorCover = Color.FromHex("#000000A6");
    public static readonly Color ErrorBox = Color.FromHex("#4A1C1C");
    public static readonly Color ConfirmBox = Color.FromHex("#1A3328");
    public static readonly Color Loading = Color.FromHex("#000000B3");
    public static readonly Color GemColour = Color.FromHex("#46D2F0");
    public static readonly Color GemShine = Color.FromHex("#C8F4FF");

    /// <summary>A cut gem: a diamond, lighter on its upper left facet.</summary>
    public static Sprite Gem() => Sprite.Create(Texture2D.Procedural(32, 32, (x, y) =>
    {
        var dx = Math.Abs(x + 0.5f - 16);
        var dy = Math.Abs(y + 0.5f - 16);
        if (dx / 14f + dy / 15f > 1) return Color.Clear;
        return x < 16 && y < 16 && dx / 14f + dy / 15f > 0.45f ? GemShine : GemColour;
    }, "gem"), "gem");
}
