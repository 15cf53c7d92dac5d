/*
 * Builds the banner for an incoming challenge as a small UI tree and returns its root, which
 * carries a UIChallengeInvitePopup. Build stores the pictures, labels and buttons it makes in that
 * component's fields and leaves the challenger's name, picture, flag, players and bet empty, so
 * those are filled in through the component afterwards. The banner is left parked above the
 * parent's top edge; nothing here moves it.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using Tallomir.Game.Social;

namespace Tallomir.Game.Scenes;

/// <summary>The template of an incoming challenge: a banner that slides down from the top of the screen.</summary>
public static class ChallengePopupBuilder
{
    public static readonly Vector2 Size = new(760, 230);

    /// <summary>How far above its place the banner starts.</summary>
    public const float SlideFrom = 260f;

    /// <summary>
    /// The rtl flag decides only the layout. The fixed words come from the text lookups, which are
    /// not given it, so it has to agree with the active language.
    /// </summary>
    public static GameObject Build(Transform parent, bool rtl)
    {
        var pictures = ShellPictures.Default;
        // start is the anchor of the reading side and sign points offsets inward from it: the
        // portrait sits 86 in from the left edge, or with rtl at anchor 1 and offset -86, 86 in
        // from the right. 1f - start with -sign gives the opposite end.
        var start = rtl ? 1f : 0f;
        var sign = rtl ? -1f : 1f;
        var root = Widgets.Node("ChallengeInvitePopup", parent, Size);
        var rect = (RectTransform)root.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        // With the pivot on the top edge, the banner's bottom is at 260 - 230 = 30 above the
        // parent's top, so it starts fully out of view. Size.Y must stay below SlideFrom for that
        // to hold.
        rect.AnchoredPosition = new Vector2(0, SlideFrom);
        var ground = root.AddComponent<Image>();
        ground.Sprite = pictures.Panel;
        ground.Type = Image.ImageType.Sliced;
        ground.RaycastTarget = true;
        var popup = root.AddComponent<UIChallengeInvitePopup>();

        var frame = Widgets.Box(root.Transform, "Portrait", new Vector2(start, 0.5f), new Vector2(sign * 86, 18), new Vector2(112, 112));
        Widgets.Picture(frame, pictures.Round, sliced: true);
        popup.picture = Widgets.Picture(frame, "Avatar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(98, 98), null, preserveAspect: true);
        popup.picture.GameObject.AddComponent<RoundPortrait>();
        popup.flag = Widgets.Picture(frame, "Flag", new Vector2(0.5f, 0.5f), new Vector2(sign * 40, -40), new Vector2(44, 30), null, preserveAspect: true);

        var alignment = rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        popup.nicknameText = Widgets.Label(root.Transform, "Nickname", new Vector2(start, 1f), new Vector2(sign * 330, -46), new Vector2(300, 40), "", 28,
            Widgets.GoldText, alignment, bold: true);
        Widgets.Label(root.Transform, "Says", new Vector2(start, 1f), new Vector2(sign * 330, -84), new Vector2(300, 30), ChallengeText.Get(ChallengeText.ChallengesYou),
            20, Widgets.TextLight, alignment);
        popup.playersText = Widgets.Label(root.Transform, "Players", new Vector2(start, 0.5f), new Vector2(sign * 330, -24), new Vector2(300, 56), "", 18,
            Widgets.TextMuted, alignment);
        popup.playersText.HorizontalOverflow = Text.WrapMode.Wrap;

        var bet = Widgets.Box(root.Transform, "Bet", new Vector2(1f - start, 1f), new Vector2(-sign * 130, -52), new Vector2(200, 52));
        Widgets.Picture(bet, pictures.Pill, sliced: true);
        Widgets.Picture(bet, "Coin", new Vector2(start, 0.5f), new Vector2(sign * 28, 0), new Vector2(32, 32), pictures.Coin, preserveAspect: true);
        popup.betText = Widgets.Label(bet, "Value", new Vector2(0.5f, 0.5f), new Vector2(sign * 16, 0), new Vector2(140, 44), "", 24, Widgets.GoldText, bold: true);
        popup.betText.ArabicDigits = false;

        // Both buttons are built with a null click action; the popup's fields are the way to
        // attach one.
        popup.acceptButton = Widgets.Button(root.Transform, "Accept", new Vector2(1f - start, 0f), new Vector2(-sign * 130, 86), new Vector2(200, 58),
            ShellText.Localized(LEKeys.Accept), null);
        popup.rejectButton = Widgets.Button(root.Transform, "Reject", new Vector2(1f - start, 0f), new Vector2(-sign * 130, 28 + 0), new Vector2(200, 44),
            ShellText.Localized(LEKeys.Reject), null, gold: false, fontSize: 20);
        return root;
    }
}
