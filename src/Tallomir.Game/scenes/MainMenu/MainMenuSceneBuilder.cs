using System.Globalization;
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The simple bet-and-play menu: the felt (cross-fading now and then), the player's card with avatar, flag and
/// nickname, the coin balance and the language switch along the top, the title, three table tiles (one against one,
/// three players, two against two), and the modal table panel with the bet chooser and the start button. In Arabic
/// the top bar and the tiles run right to left. The builder yields its progress, so the loading scene shows it.
/// </summary>
public static class MainMenuSceneBuilder
{
    private static readonly string[] ModeKeys = [LEKeys.OneVsOne, LEKeys.OneVsOneVsOne, LEKeys.TwoVsTwo];

    public static IEnumerable<float> Build()
    {
        var rtl = Localization.IsArabicActive;
        var pictures = ShellPictures.Default;
        var canvas = Widgets.Canvas();
        var background = Widgets.Background(canvas);
        var fader = background.GameObject.AddComponent<BackgroundFader>();
        fader.images = pictures.Backgrounds;
        var menu = new GameObject("MainMenuSceneController").AddComponent<MainMenuSceneController>();
        menu.GameObject.AddComponent<LevelLoader>(); // the back key
        yield return 0.15f;

        // Along the top: the player's card on the reading side, the balance and the language on the other.
        var card = Widgets.Box(canvas, "Profile", Side(0f, 1f, rtl), Mirror(new Vector2(230, -62), rtl), new Vector2(420, 96));
        Widgets.Picture(card, pictures.Pill, sliced: true);
        var frame = Widgets.Box(card, "AvatarFrame", new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(rtl ? -50 : 50, 0), new Vector2(82, 82));
        Widgets.Picture(frame, pictures.Round, sliced: true);
        menu.profilePicture = Widgets.Picture(frame, "Avatar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70),
            OwnBuiltInAvatar(), preserveAspect: true);
        // Cut round to sit inside the round frame: the square picture stood over the frame like a pale box.
        menu.profilePicture.GameObject.AddComponent<RoundPortrait>();
        menu.username = Widgets.Label(card, "Username", new Vector2(0.5f, 0.5f), new Vector2(rtl ? -40 : 40, 16), new Vector2(290, 36), "", 26,
            Widgets.TextLight, rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, bold: true);
        // The flag sits on the avatar's lower corner like a badge.
        menu.flagImage = Widgets.Picture(frame, "Flag", new Vector2(0.5f, 0.5f), new Vector2(rtl ? -30 : 30, -30), new Vector2(36, 24),
            null, preserveAspect: true);
        var level = Widgets.Label(card, "Record", new Vector2(0.5f, 0.5f), new Vector2(rtl ? -40 : 40, -22), new Vector2(290, 26), "", 18,
            Widgets.TextMuted, rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        var record = userManagerPlayfab.instance.userMatches;
        level.Value = record.wins.ToString(CultureInfo.InvariantCulture) + Spaced(CountWords.Wins(record.wins)) + "   " +
            record.loses.ToString(CultureInfo.InvariantCulture) + Spaced(CountWords.Losses(record.loses));

        var balance = Widgets.Box(canvas, "Balance", Side(1f, 1f, rtl), Mirror(new Vector2(-250, -62), rtl), new Vector2(230, 64));
        Widgets.Picture(balance, pictures.Pill, sliced: true);
        Widgets.Picture(balance, "Coin", new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(46, 46), pictures.Coin);
        var coins = Widgets.Label(balance, "Coins", new Vector2(0.5f, 0.5f), new Vector2(22, 0), new Vector2(150, 44), "", 26,
            Widgets.GoldText, TextAnchor.MiddleCenter, bold: true);
        Widgets.Button(canvas, "Language", Side(1f, 1f, rtl), Mirror(new Vector2(-72, -62), rtl), new Vector2(110, 56),
            GameSettingsManager.instance.GetNextLangWord().Trim(), SwitchLanguage, gold: false, fontSize: 20);
        yield return 0.35f;

        var title = pictures.Word(ShellText.Localized(LEKeys.ApplicationName), 80, title: true);
        Widgets.Picture(canvas, "Title", new Vector2(0.5f, 1f), new Vector2(0, -150), title.Size * 0.72f, title, preserveAspect: true);
        Widgets.Label(canvas, "Choose", new Vector2(0.5f, 1f), new Vector2(0, -208), new Vector2(700, 36),
            ShellText.Own(ShellText.ChooseTable), 24, Widgets.TextMuted);

        var words = new Sprite?[3];
        for (var i = 0; i < 3; i++)
        {
            var players = i + 2;
            words[i] = pictures.Word(ShellText.Localized(ModeKeys[i]), 46);
            var x = (i - 1) * 330f * (rtl ? -1 : 1);
            var tile = Widgets.Box(canvas, "Mode" + players, new Vector2(0.5f, 0.5f), new Vector2(x, -95), new Vector2(300, 330));
            Widgets.Picture(tile, pictures.Card, sliced: true);
            Widgets.Picture(tile, "Picture", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(250, 139), pictures.ModePictures[i], preserveAspect: true);
            Widgets.Picture(tile, "Word", new Vector2(0.5f, 0.5f), new Vector2(0, -22), words[i]!.Size * 0.8f, words[i], preserveAspect: true);
            Widgets.Label(tile, "Count", new Vector2(0.5f, 0.5f), new Vector2(0, -66), new Vector2(260, 30),
                players.ToString(CultureInfo.InvariantCulture) + " " + ShellText.Raw(ShellText.Players), 20, Widgets.TextMuted);
            var n = players;
            Widgets.Button(tile, "Play", new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(220, 62),
                ShellText.Localized(LEKeys.StartPlay), () => menu.onPlayButtonClicked(n));
            yield return 0.45f + 0.1f * i;
        }
        menu.multiplayerTypeWordSprites = words;
        menu.multiplayerTypeImageSprites = pictures.ModePictures.Cast<Sprite?>().ToArray();

        Widgets.Label(canvas, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(1000, 30),
            ShellText.Localized(LEKeys.PlayInstructions), 18, Widgets.TextMuted.WithAlpha(0.8f));

        var panelCoins = BuildConfigurationPanel(canvas, menu, rtl);
        menu.coinTexts = [coins, panelCoins];
        yield return 0.9f;

        BuildWaitingPanel(canvas, menu);

        var (message, messageText, buttons) = Widgets.MessagePanel(canvas);
        menu.messagePanel = message;
        menu.messageText = messageText;
        Widgets.Button(buttons, "OK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 64), ShellText.Localized(LEKeys.OK),
            () => message.SetActive(false));
        yield return 1f;
    }

    /// <summary>While a table is found: what is happening, a turning ring and the way out.</summary>
    internal static void BuildWaitingPanel(RectTransform canvas, MainMenuSceneController menu)
    {
        var (waiting, waitingText, waitingButtons) = Widgets.MessagePanel(canvas, "WaitingPanel");
        menu.waitingPanel = waiting;
        menu.waitingText = waitingText;
        var ring = Widgets.Picture(waitingText.Transform.Parent!, "Ring", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(64, 64), ShellPictures.Default.Ring);
        ring.GameObject.AddComponent<LoadingRing>();
        ((RectTransform)waitingText.Transform).AnchoredPosition += new Vector2(0, -40);
        Widgets.Button(waitingButtons, "Cancel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 64), ShellText.Localized(LEKeys.Cancel),
            menu.onCancelSearchClicked, gold: false);
    }

    /// <summary>The modal table panel: the mode's pictures, the bet chooser, the balance and the start button.</summary>
    internal static Text BuildConfigurationPanel(RectTransform canvas, MainMenuSceneController menu, bool rtl)
    {
        var pictures = ShellPictures.Default;
        var root = Widgets.Fill(canvas, "GameConfigurationPanel");
        Widgets.Picture(root, pictures.Dim, raycast: true);
        var panel = Widgets.Box(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(660, 520));
        Widgets.Picture(panel, pictures.Panel, sliced: true, raycast: true);

        menu.multiplayerTypeImage = Widgets.Picture(panel, "ModePicture", new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(230, 128),
            pictures.ModePictures[0], preserveAspect: true);
        menu.multiplayerTypeWord = Widgets.Picture(panel, "ModeWord", new Vector2(0.5f, 1f), new Vector2(0, -185), new Vector2(360, 60), null,
            preserveAspect: true);

        Widgets.Label(panel, "BetLabel", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(400, 34),
            ShellText.Own(ShellText.Bet), 22, Widgets.TextMuted);
        var betPill = Widgets.Box(panel, "Bet", new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(250, 70));
        Widgets.Picture(betPill, pictures.Pill, sliced: true);
        Widgets.Picture(betPill, "Coin", new Vector2(0f, 0.5f), new Vector2(38, 0), new Vector2(48, 48), pictures.Coin);
        menu.goldBetText = Widgets.Label(betPill, "GoldBet", new Vector2(0.5f, 0.5f), new Vector2(22, 0), new Vector2(160, 56), "", 34,
            Widgets.GoldText, bold: true);
        // Right raises the bet in both languages: the amount reads the same way.
        menu.decrementButton = Widgets.RoundButton(panel, "Decrement", new Vector2(-175, -34), pictures.Minus, menu.onDecrementButtonClicked);
        menu.incrementButton = Widgets.RoundButton(panel, "Increment", new Vector2(175, -34), pictures.Plus, menu.onIncrementButtonClicked);

        var balance = Widgets.Box(panel, "Balance", new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(400, 34));
        Widgets.Label(balance, "Label", new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(rtl ? -94 : 94, 0), new Vector2(200, 34),
            ShellText.Localized(LEKeys.Balance), 20, Widgets.TextMuted, rtl ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        var coins = Widgets.Label(balance, "Coins", new Vector2(rtl ? 0f : 1f, 0.5f), new Vector2(rtl ? 94 : -94, 0), new Vector2(200, 34), "",
            22, Widgets.GoldText, rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, bold: true);

        Widgets.Button(panel, "Start", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(300, 72),
            ShellText.Localized(LEKeys.StartPlay), menu.onStartGameButtonClicked, fontSize: 30);
        var close = Widgets.Button(panel, "Close", new Vector2(rtl ? 0f : 1f, 1f), new Vector2(rtl ? 34 : -34, -34), new Vector2(52, 52), "",
            menu.closeConfigurationPanel, gold: false);
        Widgets.Picture(close.RectTransform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30), pictures.Cross, Widgets.TextLight);

        menu.gameConfigurationPanel = root.GameObject;
        root.GameObject.SetActive(false);
        return coins;
    }

    private static void SwitchLanguage()
    {
        GameSettingsManager.instance.SetToNextLangSet();
        // Rebuilt in the new language; the menu's state is the back-end's and comes back with it.
        SceneManager.LoadScene(SceneManager.GetActiveScene().Name);
    }

    /// <summary>The English words carry their own leading blank, the Arabic ones not.</summary>
    /// <summary>The player's own picture when it is a built-in one (a downloaded one arrives later); none otherwise.</summary>
    private static Sprite? OwnBuiltInAvatar()
    {
        var url = userManagerPlayfab.instance.GetAvatarUrl();
        return AvatarManager.IsLocalAvatarUrl(url) ? AvatarManager.instance?.GetAvatarSpriteFromName(AvatarManager.LocalAvatarName(url)) : null;
    }

    private static string Spaced(string word) => word.StartsWith(' ') ? word : " " + word;

    private static Vector2 Side(float x, float y, bool rtl) => new(rtl ? 1f - x : x, y);

    private static Vector2 Mirror(Vector2 position, bool rtl) => rtl ? new Vector2(-position.X, position.Y) : position;
}
