/*
 * Builds the daily gift in two steps. BuildWindow puts a DailyGiftManager on the gift tile, or on
 * a bare object when there is no tile, then makes the hidden window, its animations, sparks and
 * coin template and stores them in the manager's fields. Build wraps this for the main menu: it
 * links manager and menu to each other and returns the manager's click method. The menu's gift and
 * shop buttons must therefore be set before Build runs.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Rewards;
using Tallomir.Game.Shell;
using Animator = Tallomir.Engine.UI.Animator;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The daily gift: its box on the menu's gift tile, and the gift window over the menu (the box with its lid, the
/// rolling amount in a gold pill, the sparks when it opens).
/// </summary>
public static class DailyGiftBuilder
{
    /// <summary>Builds the gift under the menu's canvas; answers what the gift tile does.</summary>
    public static Action Build(RectTransform canvas, UIManagerMainMenu menu)
    {
        // Without a gift button BuildWindow still works, but the manager then lives on its own
        // object and has no tile animation.
        var gift = BuildWindow(canvas, Tallomir.Game.Presentation.Localization.IsArabicActive, menu.dailyGiftBtn);
        gift.menu = menu;
        menu.dailyGift = gift;
        gift.shopBtn = menu.shopBtn;
        return gift.OnGetGiftBtnClicked;
    }

    /// <summary>The gift window and its manager; on <paramref name="tile"/> when there is one, on its own object otherwise.</summary>
    public static DailyGiftManager BuildWindow(RectTransform canvas, bool rtl, Button? tile)
    {
        var pictures = ShellPictures.Default;
        // The manager's object lies outside GiftWindow, so switching the window off does not
        // switch the manager off.
        var host = tile != null ? tile.GameObject : Widgets.Box(canvas, "DailyGift", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).GameObject;
        var gift = host.AddComponent<DailyGiftManager>();
        gift.giftButton = tile;
        gift.coinsParent = canvas;
        // The tile's picture is found by the child name "Disc". If the tile or that child is
        // missing, boxImage and buttonBoxAnimator are not set here.
        if (tile != null && tile.Transform.Find("Disc") is RectTransform disc)
        {
            gift.boxImage = disc.GameObject.GetComponent<Image>();
            var onTile = disc.GameObject.AddComponent<Animator>();
            onTile.UseUnscaledTime = true;
            // Keys are pairs of time and value: the box rocks to 8 and -8 degrees within 0.45 s,
            // then rests until 2 s, when the loop starts again.
            onTile.AddState("giftBoxIdle", loop: true).Animate("", Animator.Property.Rotation, (0f, 0f), (0.15f, 8f), (0.3f, -8f), (0.45f, 0f), (2f, 0f));
            // Plays once and ends at scale 1, so the tile is left at its normal size.
            onTile.AddState("giftBoxOpenClose").Animate("", Animator.Property.Scale, (0f, 1f), (0.12f, 1.25f), (0.3f, 0.9f), (0.42f, 1f));
            gift.buttonBoxAnimator = onTile;
        }

        var root = Widgets.Fill(canvas, "GiftWindow");
        Widgets.Picture(root, pictures.Dim, raycast: true);
        var panel = Widgets.TitledPanel(root, "Panel", new Vector2(600, 560), RewardsText.Get(RewardsText.GiftTitle));
        Widgets.Picture(panel, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(380, 380), RewardsPictures.Glow);

        var box = Widgets.Box(panel, "Box", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(200, 150));
        Widgets.Picture(box, RewardsPictures.Box);
        var lid = Widgets.Picture(box, "Lid", new Vector2(0.5f, 1f), new Vector2(0, 10), new Vector2(230, 130), RewardsPictures.Lid);
        var animator = box.GameObject.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        // An empty path animates the box itself and "Lid" the child picture of that name, so
        // renaming the child breaks these tracks. The lid's keys begin and end at 10, its built
        // height, so the loop has no jump.
        animator.AddState("giftBoxIdle", loop: true)
            .Animate("", Animator.Property.Scale, (0f, 1f), (0.5f, 1.04f), (1f, 1f))
            .Animate("Lid", Animator.Property.PositionY, (0f, 10f), (0.25f, 16f), (0.5f, 10f), (1f, 10f));
        // In 0.35 s the lid rises from 10 to 62, slides 70 sideways and tilts 24 degrees. With rtl
        // the slide and the tilt change sign together, so it falls open to the other side.
        animator.AddState("giftBoxOpen")
            .Animate("Lid", Animator.Property.PositionY, (0f, 10f), (0.35f, 62f))
            .Animate("Lid", Animator.Property.PositionX, (0f, 0f), (0.35f, rtl ? -70f : 70f))
            .Animate("Lid", Animator.Property.Rotation, (0f, 0f), (0.35f, rtl ? 24f : -24f))
            .Animate("", Animator.Property.Scale, (0f, 1f), (0.15f, 1.12f), (0.35f, 1f));
        gift.windowBoxAnimator = animator;
        _ = lid;

        var pill = Widgets.Box(panel, "Amount", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(300, 76));
        Widgets.Picture(pill, pictures.Pill, sliced: true);
        Widgets.Picture(pill, "Coin", new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(rtl ? -44 : 44, 0), new Vector2(50, 50), pictures.Coin, preserveAspect: true);
        var amount = Widgets.Label(pill, "Value", new Vector2(0.5f, 0.5f), new Vector2(rtl ? -22 : 22, 0), new Vector2(200, 64), "", 44, Widgets.GoldText, bold: true);
        amount.ArabicDigits = false;
        gift.giftAmountText = amount;
        gift.giftCaption = Widgets.Label(panel, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 74), new Vector2(520, 40), "", 22, Widgets.TextMuted);

        var sparks = Widgets.Box(panel, "Particles", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(10, 10));
        var effect = sparks.GameObject.AddComponent<ParticleEffect>();
        effect.Sprite = RewardsPictures.Spark;
        effect.BurstCount = 60;
        effect.StartColor = Widgets.GoldText;
        // The same gold at zero alpha, so the sparks fade out without changing hue while they
        // shrink from 26 to 8.
        effect.EndColor = Widgets.GoldText.WithAlpha(0f);
        effect.StartSize = 26;
        effect.EndSize = 8;
        effect.UseUnscaledTime = true;
        gift.particles = effect;
        sparks.GameObject.SetActive(false);

        // The coin hangs on the canvas, the same parent as coinsParent, and not in the window, so
        // hiding the window does not hide it. It stays inactive as a template.
        var coin = Widgets.Picture(canvas, "GiftCoin", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48), pictures.Coin);
        coin.GameObject.AddComponent<Tallomir.Game.Match.UIAnimatedCoin>();
        coin.GameObject.SetActive(false);
        gift.coinTemplate = coin.GameObject;

        gift.giftWindow = root.GameObject;
        root.GameObject.SetActive(false);
        return gift;
    }
}
