/*
 * Lays out sample match art in a real game window and saves a screenshot of it, so that pictures
 * can be judged as the engine draws them. Run picks the window size from the sheet name, spreads
 * the felt and hands the canvas to Everything or Small, which share the seat, banner, button and
 * panel builders. Those builders end in Place or Centred, which create the object, parent it and
 * size it. Positions are pixels from the parent's top-left corner, and later siblings are meant to
 * cover earlier ones, so the order of calls is part of the layout.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Rendering;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;

namespace Tallomir.AssetGen.MatchArt;

/// <summary>
/// Opens the game's window with the match art laid out by the engine's own widgets (images, sliced panels, radial
/// fills, tints, texts) and saves a screenshot. "gameplay-art" shows everything at 1920 x 1080; "gameplay-art-720"
/// shows the hand, the board's chips and the seats at the size they have on a 1280 x 720 screen.
/// </summary>
public static class GameArtSheet
{
    /// <summary>
    /// Run compares against these two names in its own code, so a name added here also needs a
    /// branch there; the list itself only feeds the error text.
    /// </summary>
    public static readonly IReadOnlyList<string> Sheets = ["gameplay-art", "gameplay-art-720"];

    /// <summary>
    /// Tints for the timer ring: Seat chooses Warning once the fill passes 0.75 and Normal up to
    /// and including it.
    /// </summary>
    private static readonly Color Normal = Color.FromHex("#7CE495");
    private static readonly Color Warning = Color.FromHex("#FF6A45");
    /// <summary>
    /// Dark text colour for light art such as the popup, the speech bubbles and the light panel;
    /// dark art gets white or the widget's default instead.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#3B2A1A");

    public static void Run(string sheet, string output)
    {
        var small = sheet == "gameplay-art-720";
        // An unknown name is refused here, before a window is opened.
        if (!small && sheet != "gameplay-art") throw new ArgumentException($"Unknown sheet '{sheet}': use {string.Join(" or ", Sheets)}.");
        // The host needs no input: it stops after 30 frames and writes its screenshot to the
        // output path. Audio is off because only the picture matters.
        using var host = new WindowHost(new WindowHostOptions
        {
            Title = "Tallomir match art",
            Width = small ? 1280 : 1920,
            Height = small ? 720 : 1080,
            Audio = false,
            ExitAfterFrames = 30,
            ScreenshotPath = output,
            Background = Color.FromHex("#123D26"),
        });
        // Declared outside the callback because it is assigned while the host runs and disposed
        // after Run returns. It stays null if the callback never got that far, hence the
        // conditional Dispose; the host itself is disposed later, when the method ends.
        IDisposable? ui = null;
        host.Run(() =>
        {
            ui = UiRendering.Install(host.World, drawWithRaylib: true);
            var canvas = NewCanvas();
            var art = GameArt.Default;
            // The felt is placed first and fills the whole window, so everything added afterwards
            // lies on top of it.
            Place<Image>(canvas, "felt", 0, 0, small ? 1280 : 1920, small ? 720 : 1080).Sprite = art.Ui(UiArt.TableFelt);
            if (small) Small(canvas, art);
            else Everything(canvas, art);
        });
        ui?.Dispose();
        Console.WriteLine(output);
    }

    // ---- the full sheet ------------------------------------------------------------------------------------

    private static void Everything(RectTransform canvas, GameArt art)
    {
        Label(canvas, "Hand cards: both decks, the jacks as jokers, the bought jokers and the back", 20, 10, 1200, 30, 20);
        var cards = art.HandCards.Append(art.CardBack).ToArray();
        // Fills rows of 28, with integer division choosing the row: card 30 is column 2 of row 1,
        // at x 20 + 134 = 154 and y 44 + 96 = 140. Two rows, or 56 cards, end at y 229; a third
        // would start at 236 and run into the chips section at 248.
        for (var i = 0; i < cards.Length; i++)
            Place<Image>(canvas, cards[i].Name, 20 + i % 28 * 67, 44 + i / 28 * 96, 64, 89).Sprite = cards[i];

        Chips(canvas, art, 20, 248);
        Seats(canvas, art, 640, 248, 1.0f, 315);
        EmojiAndIcons(canvas, art, 20, 560);
        Panels(canvas, art, 20, 790);
    }

    private static void Chips(RectTransform canvas, GameArt art, float x, float y)
    {
        Label(canvas, "Chips on the board: the latest turn outlined; a finished line in gold", x, y, 600, 26, 18);
        var board = BoardPictures.Default;
        // One card name for each of the six chips below; the loops count to 6 by hand, so a longer
        // list would not show more cells.
        string[] cells = ["5-tree", "q-caroh", "9-red-heart", "k-black-heart", "2-caroh", "7-tree"];
        var coins = art.Coins;
        var dollers = art.Dollers;
        for (var i = 0; i < 6; i++)
        {
            var cx = x + i * 98;
            var cell = Place<Image>(canvas, cells[i], cx, y + 34, 87, 96);
            cell.Sprite = board.Card(cells[i]);
            var chip = Centred<Image>((RectTransform)cell.Transform, "Coin", 66, 66);
            // The first three cells take coins 0 to 2 and the rest take dollers 0 to 2, so i = 4
            // gives dollers[1]. Both lists need at least three sprites. Only the coins get the
            // outline.
            chip.Sprite = i < 3 ? coins[i] : dollers[i - 3];
            if (i < 3) Stroke(chip, art.CoinStroke);
        }
        Label(canvas, "The same chips without colour: the marks still tell them apart", x, y + 140, 600, 26, 18);
        // Repeats the six chips in the same order and at the same 98 pixel pitch, so each grey
        // chip stands below its coloured twin.
        for (var i = 0; i < 6; i++)
            Place<Image>(canvas, "grey", x + 10 + i * 98, y + 170, 66, 66).Sprite = Grey(i < 3 ? coins[i] : dollers[i - 3]);
        Label(canvas, "Seat colours", x, y + 250, 200, 26, 18);
        var colours = GameArt.PlayersColor;
        // The row grows with PlayersColor, one swatch each 60 pixels, all using the chat bar
        // picture so that only the tint differs.
        for (var i = 0; i < colours.Length; i++)
        {
            var swatch = Place<Image>(canvas, "swatch", x + 140 + i * 60, y + 250, 48, 26);
            swatch.Sprite = art.Ui(UiArt.ChatBar);
            swatch.Type = Image.ImageType.Sliced;
            swatch.Color = colours[i];
        }
    }

    /// <summary>Four seats: frame tinted per colour, round portrait, timer ring, pointer, plate, last card, bubbles.</summary>
    private static void Seats(RectTransform canvas, GameArt art, float x, float y, float scale, float stride)
    {
        // The samples below use male avatars up to index 6 and female ones up to index 3, so the
        // shipped sets must hold at least seven and four.
        var (male, female) = AvatarManager.LoadShippedAvatars();
        var colours = GameArt.PlayersColor;
        // Colour is an index into PlayersColor. A Fill of 0 means the seat has no turn, and so no
        // ring; a null Card leaves the slot empty, and a seat with neither Emoji nor Text gets no
        // bubble. Arabic names pass through ArabicFixer before they reach a Text, as every Arabic
        // string on these sheets does.
        var seats = new (Sprite Avatar, string Name, int Colour, float Fill, string? Card, string? Emoji, string? Text)[]
        {
            (male[2], "Omar", 0, 0.3f, "7-red-heart", null, "Good luck!"),
            (female[0], ArabicFixer.Fix("ليلى"), 1, 0f, null, UiArt.BotEmojiNames[0], null),
            (female[3], "Sara", 0, 0f, "j-tree", null, null),
            (male[6], ArabicFixer.Fix("خالد"), 1, 0.85f, "REDJOCKER", UiArt.BotEmojiNames[1], null),
        };
        for (var i = 0; i < seats.Length; i++)
        {
            var s = seats[i];
            var sx = x + i * stride;
            var frame = 120 * scale;
            var fx = sx;
            // The frame starts 120 scaled pixels down to leave room for the bubble, which is 92
            // scaled pixels high and starts at y. At scale 0.7 and y 60 the bubble ends at 124.4
            // and the frame begins at 144.
            var fy = y + 120 * scale;
            // The first seat holds the turn; the last shows how the ring looks near the end of one.
            Seat(canvas, art, fx, fy, frame, s.Avatar, colours[s.Colour], active: s.Fill > 0, fill: s.Fill, pointer: i == 0);
            // Starting 10 to the left and being 20 wider keeps the plate centred under the frame,
            // at any scale.
            var plate = Place<Image>(canvas, "plate", fx - 10 * scale, fy + frame + 8 * scale, frame + 20 * scale, 36 * scale);
            plate.Sprite = art.Ui(UiArt.SeatPlate);
            plate.Type = Image.ImageType.Sliced;
            var name = Centred<Text>((RectTransform)plate.Transform, "name", frame + 20 * scale, 34 * scale);
            name.Value = s.Name;
            name.FontSize = (int)(20 * scale);
            name.Alignment = TextAnchor.MiddleCenter;
            name.Color = Color.White;

            var slot = Place<Image>(canvas, "slot", fx + frame + 16 * scale, fy + 14 * scale, 66 * scale, 92 * scale);
            slot.Sprite = art.Ui(UiArt.LastCardSlot);
            // The card is 4 narrower and 6 lower than its slot before scaling, so at scale 1 a rim
            // of 2 pixels at the sides and 3 above and below stays visible.
            if (s.Card != null) Centred<Image>((RectTransform)slot.Transform, "last", 62 * scale, 86 * scale).Sprite = art.HandCard(s.Card);

            if (s.Emoji != null || s.Text != null)
            {
                // Odd seats show the right-hand bubble, moved 40 left of the frame's edge; even
                // ones show the other, moved 60 right. At scale 1, a frame at x 955 gets its
                // right-hand bubble at x 915.
                var right = i % 2 == 1;
                var bubble = Place<Image>(canvas, "bubble", fx + (right ? -40 : 60) * scale, y, (s.Text != null ? 170 : 104) * scale, 92 * scale);
                bubble.Sprite = art.Ui(right ? UiArt.SpeechBubbleRight : UiArt.SpeechBubble);
                bubble.Type = Image.ImageType.Sliced;
                if (s.Emoji != null)
                {
                    var emoji = Place<Image>((RectTransform)bubble.Transform, "emoji", 24 * scale, 6 * scale, 56 * scale, 56 * scale);
                    // First throws when no sprite has this name, so a mismatch between the emoji
                    // names and the loaded art stops the sheet instead of leaving a hole.
                    emoji.Sprite = art.Emoji.First(e => e.Name == s.Emoji);
                }
                else
                {
                    var text = Place<Text>((RectTransform)bubble.Transform, "text", 10 * scale, 6 * scale, 150 * scale, 58 * scale);
                    text.Value = s.Text!;
                    text.FontSize = (int)(20 * scale);
                    text.Alignment = TextAnchor.MiddleCenter;
                    text.Color = Ink;
                }
            }
        }
    }

    /// <summary>
    /// Builds one seat from the bottom up: track, tinted frame, portrait, then the timer ring and
    /// pointer. An inactive seat returns after the portrait, so its fill and pointer arguments have
    /// no effect.
    /// </summary>
    private static void Seat(RectTransform canvas, GameArt art, float x, float y, float frame, Sprite avatar, Color colour, bool active, float fill, bool pointer)
    {
        var ring = frame * UiArt.TimerRingScale;
        // Moves the ring back by half of its extra size so that ring and frame share a centre.
        // With a 120 pixel frame, a ring of 150 would start 15 pixels further left and higher.
        var rx = x - (ring - frame) / 2;
        var ry = y - (ring - frame) / 2;
        if (active)
        {
            var track = Place<Image>(canvas, "track", rx, ry, ring, ring);
            track.Sprite = art.Ui(UiArt.TimerTrack);
        }
        var border = Place<Image>(canvas, "border", x, y, frame, frame);
        border.Sprite = art.Ui(UiArt.SeatFrame);
        border.Color = colour;
        var picture = Centred<Image>((RectTransform)border.Transform, "picture", frame * UiArt.SeatPictureScale, frame * UiArt.SeatPictureScale);
        picture.Sprite = art.RoundPicture(avatar);
        if (!active) return;
        var timer = Place<Image>(canvas, "timer", rx, ry, ring, ring);
        timer.Sprite = art.Ui(UiArt.TimerRing);
        timer.Type = Image.ImageType.Filled;
        timer.FillOrigin = 2;
        timer.FillAmount = fill;
        // The comparison is strict, so exactly 0.75 is still Normal. Of the sample seats, 0.3
        // shows Normal and 0.85 shows Warning.
        timer.Color = fill > 0.75f ? Warning : Normal;
        // Half of the 42 pixel width is taken off to centre the pointer over the frame. Its 36
        // pixel height from ry - 34 makes the tip overlap the ring's top by 2. These sizes are
        // fixed and do not shrink with the seat.
        if (pointer) Place<Image>(canvas, "pointer", x + frame / 2 - 21, ry - 34, 42, 36).Sprite = art.Ui(UiArt.TurnPointer);
    }

    private static void EmojiAndIcons(RectTransform canvas, GameArt art, float x, float y)
    {
        Label(canvas, "Emoji (the four that automatic players send are first)", x, y, 900, 26, 18);
        var emoji = art.Emoji;
        // Takes the bot emoji in the order of their name list, then the others in the order of the
        // art, leaving out those already taken. A bot name without a sprite makes First throw.
        var ordered = UiArt.BotEmojiNames.Select(n => emoji.First(e => e.Name == n)).Concat(emoji.Where(e => !UiArt.BotEmojiNames.Contains(e.Name))).ToArray();
        for (var i = 0; i < ordered.Length; i++)
        {
            Place<Image>(canvas, ordered[i].Name, x + i * 84, y + 32, 72, 72).Sprite = ordered[i];
            // Only the first four are named, to match the heading. The label is 84 wide and starts
            // 6 left of the 72 pixel picture, which centres the name beneath it.
            if (i < 4) Label(canvas, ordered[i].Name, x + i * 84 - 6, y + 106, 84, 20, 12, TextAnchor.UpperCenter);
        }

        Label(canvas, "Buttons: chat, emoji, players, card store, exit, microphone, speaker, share, close, send, add friend, hand up/down, wins, level", x, y + 130, 1500, 26, 18);
        // The heading above is typed by hand in the order of GlyphIcons, so a change to that list
        // calls for a change to the text.
        for (var i = 0; i < UiArt.GlyphIcons.Count; i++)
        {
            var button = Place<Image>(canvas, "button", x + i * 84, y + 164, 72, 72);
            button.Sprite = art.Ui(UiArt.ButtonRound);
            // Centred across the button (16 + 40 + 16 = 72) but 4 pixels above its middle, with 12
            // above and 20 below. The smaller round buttons elsewhere also carry their icons a
            // little high.
            var icon = Place<Image>((RectTransform)button.Transform, UiArt.GlyphIcons[i], 16, 12, 40, 40);
            icon.Sprite = art.Ui(UiArt.GlyphIcons[i]);
        }
        // Starts 20 pixels after the last button's step, so the balance badge and gem move along
        // when glyphs are added.
        var bx = x + UiArt.GlyphIcons.Count * 84 + 20;
        var badge = Place<Image>(canvas, "balance", bx, y + 176, 190, 48);
        badge.Sprite = art.Ui(UiArt.Badge);
        badge.Type = Image.ImageType.Sliced;
        Place<Image>((RectTransform)badge.Transform, "coin", 4, 4, 40, 40).Sprite = art.Ui(UiArt.Coin);
        var amount = Place<Text>((RectTransform)badge.Transform, "amount", 50, 6, 130, 36);
        amount.Value = "12.5 k";
        amount.FontSize = 24;
        amount.Alignment = TextAnchor.MiddleLeft;
        Place<Image>(canvas, "gem", bx + 200, y + 176, 48, 48).Sprite = art.Ui(UiArt.Gem);
    }

    private static void Panels(RectTransform canvas, GameArt art, float x, float y)
    {
        Label(canvas, "Panels, buttons and the result popup (all sliced to size)", x, y, 900, 26, 18);
        // Children are placed from this panel's corner, not the canvas's, so the whole group moves
        // with the panel.
        var light = Sliced(canvas, art, UiArt.PanelLight, x, y + 34, 260, 200);
        var title = Place<Text>((RectTransform)light.Transform, "title", 20, 16, 220, 30);
        title.Value = "Omar";
        title.FontSize = 24;
        title.Color = Ink;
        // Margins of 16 on both sides fill the 260 pixel panel: 16 + 228 + 16.
        var row = Sliced((RectTransform)light.Transform, art, UiArt.ListCell, 16, 56, 228, 56);
        var trophy = Place<Image>((RectTransform)row.Transform, "trophy", 10, 10, 36, 36);
        trophy.Sprite = art.Ui(UiArt.Trophy);
        trophy.Color = Palette.ToColor(Palette.ArtGoldDark);
        var wins = Place<Text>((RectTransform)row.Transform, "wins", 56, 10, 160, 36);
        wins.Value = "Wins 12  ·  75.0%";
        wins.FontSize = 18;
        wins.Alignment = TextAnchor.MiddleLeft;
        wins.Color = Ink;
        var add = Sliced((RectTransform)light.Transform, art, UiArt.ButtonGreen, 40, 126, 180, 60);
        Place<Image>((RectTransform)add.Transform, "add", 70, 8, 40, 40).Sprite = art.Ui(UiArt.AddFriend);

        var dark = Sliced(canvas, art, UiArt.PanelDark, x + 280, y + 34, 300, 200);
        // One line from another player and one of one's own, the second in Arabic, so both bar
        // tints and both scripts are seen.
        ChatLine(dark, art, 16, 16, "Omar", "Good luck!", other: true);
        ChatLine(dark, art, 16, 66, "Sara", ArabicFixer.Fix("بالتوفيق"), other: false);
        var field = Sliced((RectTransform)dark.Transform, art, UiArt.InputField, 16, 130, 210, 52);
        var hint = Place<Text>((RectTransform)field.Transform, "hint", 14, 8, 190, 36);
        hint.Value = "Type a message";
        hint.FontSize = 18;
        hint.Alignment = TextAnchor.MiddleLeft;
        hint.Color = Color.Gray;
        var send = Place<Image>((RectTransform)dark.Transform, "send", 234, 126, 58, 58);
        send.Sprite = art.Ui(UiArt.ButtonRound);
        Place<Image>((RectTransform)send.Transform, "icon", 14, 10, 30, 30).Sprite = art.Ui(UiArt.Send);

        // The result popup: rays behind the win banner, the headline written over it in each language.
        var popup = Sliced(canvas, art, UiArt.Popup, x + 600, y + 34, 470, 250);
        // A negative y reaches above the popup's top edge. Rays and banner are both centred on x
        // 235, half of the popup's 470: 135 + 100 and 35 + 200. The rays must be added before the
        // banner to stay behind it.
        var rays = Place<Image>((RectTransform)popup.Transform, "rays", 135, -110, 200, 200);
        rays.Sprite = art.Ui(UiArt.Rays);
        rays.Color = new Color(1, 0.9f, 0.5f, 0.8f);
        Banner(popup, art, UiArt.BannerWin, 35, -40, 400, 112, Localization.Get(Localization.EnglishSet, LEKeys.WIN), Ink);
        var prize = Place<Text>((RectTransform)popup.Transform, "prize", 0, 96, 470, 40);
        prize.Value = "+ 2000";
        prize.FontSize = 30;
        prize.Alignment = TextAnchor.MiddleCenter;
        prize.Color = Ink;
        Place<Image>((RectTransform)popup.Transform, "coin", 126, 98, 36, 36).Sprite = art.Ui(UiArt.Coin);
        // The same label in English and in Arabic, in equal buttons of 185: with 40 pixels outside
        // each and 20 between them they span the popup's 470.
        PillButton(popup, art, UiArt.ButtonGreen, 40, 160, 185, 64, Localization.Get(Localization.EnglishSet, LEKeys.ShareIt), UiArt.Share);
        PillButton(popup, art, UiArt.ButtonWood, 245, 160, 185, 64, ArabicFixer.Fix(Localization.Get(Localization.ArabicSet, LEKeys.ShareIt)), UiArt.Share);

        Banner(canvas, art, UiArt.BannerLoss, x + 1090, y + 40, 360, 100, Localization.Get(Localization.EnglishSet, LEKeys.YouLose), Color.White);
        Banner(canvas, art, UiArt.BannerDraw, x + 1090, y + 150, 360, 100, ArabicFixer.Fix(Localization.Get(Localization.ArabicSet, LEKeys.YouDraw)), Color.White);
        PillButton(canvas, art, UiArt.ButtonRed, x + 1470, y + 50, 190, 64, Localization.Get(Localization.EnglishSet, LEKeys.Exit), UiArt.Exit);
        var reconnect = Sliced(canvas, art, UiArt.PanelDark, x + 1470, y + 134, 390, 110);
        Place<Image>((RectTransform)reconnect.Transform, "spinner", 24, 27, 56, 56).Sprite = art.Ui(UiArt.Spinner);
        var wait = Place<Text>((RectTransform)reconnect.Transform, "text", 96, 20, 280, 70);
        wait.Value = "Reconnecting…";
        wait.FontSize = 24;
        wait.Alignment = TextAnchor.MiddleLeft;
        // Stands 140 above this section's heading, so on the full sheet it covers y 650 to 840,
        // beside the rows above. The inner cell leaves a 30 pixel border on all sides.
        var frame = Sliced(canvas, art, UiArt.BoardFrame, x + 1690, y - 140, 190, 190);
        var inner = Place<Image>((RectTransform)frame.Transform, "cell", 30, 30, 130, 130);
        inner.Sprite = BoardPictures.Default.Card(CardNames.Joker);
    }

    // ---- the 1280 x 720 sheet ---------------------------------------------------------------------------------

    private static void Small(RectTransform canvas, GameArt art)
    {
        Label(canvas, "At 1280 x 720: the hand, chips on the board and the seats at their size in a match", 20, 10, 1100, 26, 18);
        // A corner of the board at the size the board has on this screen.
        var board = BoardPictures.Default;
        // Holds 7 by 5 cells starting 24 pixels in. The last column ends at 24 + 6 * 49 + 46 = 364
        // of 392 and the last row at 24 + 4 * 54 + 51 = 291 of 316.
        var frame = Sliced(canvas, art, UiArt.BoardFrame, 20, 44, 392, 316);
        var coins = art.Coins;
        var dollers = art.Dollers;
        for (var r = 0; r < 5; r++)
            for (var c = 0; c < 7; c++)
            {
                var cell = Place<Image>((RectTransform)frame.Transform, "cell", 24 + c * 49, 24 + r * 54, 46, 51);
                cell.Sprite = board.Card(BoardLayout.CardAt(r, c));
                // Spreads the chips without randomness, so each screenshot has the same board.
                // Values 6 to 8 leave a cell empty: row 2, column 3 gives 17 % 9 = 8 and no chip,
                // while column 4 gives 18 % 9 = 0 and dollers[0].
                var k = (r * 7 + c) % 9;
                if (BoardLayout.IsCorner(r, c) || k > 5) continue;
                var chip = Centred<Image>((RectTransform)cell.Transform, "Coin", 35, 35);
                chip.Sprite = r == 2 ? dollers[k % 3] : coins[k % 3];
                // In row 4 the first three columns give k = 1, 2 and 3, so none is left empty by
                // the pattern and three outlined coins stand side by side.
                if (r == 4 && c < 3) Stroke(chip, art.CoinStroke);
            }

        // At scale 0.7 a seat with its card slot reaches about 141 pixels right of its start, so a
        // stride of 200 keeps them apart. The last one ends near x 1191, just short of the button
        // column at 1200.
        Seats(canvas, art, 450, 60, 0.7f, 200);

        var tray = Sliced(canvas, art, UiArt.HandTray, 220, 560, 820, 150);
        string[] hand = ["1-red-heart", "10-tree", "j-caroh", "q-black-heart", "k-caroh", "j-black-heart", "BLACKJOCKER"];
        // Seven cards at a pitch of 110 end at 26 + 660 + 88 = 774, inside the 820 pixel tray;
        // more cards would need a smaller pitch.
        for (var i = 0; i < hand.Length; i++)
        {
            var card = Place<Image>((RectTransform)tray.Transform, hand[i], 26 + i * 110, 14, 88, 123);
            card.Sprite = art.HandCard(hand[i]);
            // Anchored y grows upwards, so adding 14 lifts the card: Place left it at -14, and it
            // ends flush with the tray's top edge.
            if (i == 1) card.RectTransform.AnchoredPosition += new Vector2(0, 14); // the card being picked up
        }
        var pin = Place<Image>(canvas, "pin", 1050, 600, 60, 60);
        pin.Sprite = art.Ui(UiArt.ButtonRound);
        Place<Image>((RectTransform)pin.Transform, "arrow", 14, 10, 32, 32).Sprite = art.Ui(UiArt.ArrowDown);
        Place<Image>(canvas, "pile", 110, 590, 88, 123).Sprite = art.CardBack;

        string[] buttons = [UiArt.Chat, UiArt.Emoji, UiArt.Players, UiArt.CardStore, UiArt.MicOff, UiArt.SpeakerOn, UiArt.Exit];
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = Place<Image>(canvas, "button", 1200, 60 + i * 66, 58, 58);
            button.Sprite = art.Ui(UiArt.ButtonRound);
            Place<Image>((RectTransform)button.Transform, buttons[i], 13, 10, 32, 32).Sprite = art.Ui(buttons[i]);
        }
        var badge = Sliced(canvas, art, UiArt.Badge, 1000, 14, 150, 40);
        Place<Image>((RectTransform)badge.Transform, "coin", 4, 4, 32, 32).Sprite = art.Ui(UiArt.Coin);
        var amount = Place<Text>((RectTransform)badge.Transform, "amount", 42, 4, 100, 32);
        amount.Value = "2.4 m";
        amount.FontSize = 20;
        amount.Alignment = TextAnchor.MiddleLeft;
        Banner(canvas, art, UiArt.BannerWin, 480, 400, 340, 95, ArabicFixer.Fix(Localization.Get(Localization.ArabicSet, LEKeys.WIN)), Ink);
        Banner(canvas, art, UiArt.BannerWin, 830, 400, 340, 95, Localization.Get(Localization.EnglishSet, LEKeys.WIN), Ink);
    }

    // ---- helpers ---------------------------------------------------------------------------------------------

    private static void ChatLine(Image panel, GameArt art, float x, float y, string name, string message, bool other)
    {
        // At x 16, the bar's 268 pixels leave an equal margin of 16 on the right of the 300 pixel
        // dark panel.
        var bar = Sliced((RectTransform)panel.Transform, art, UiArt.ChatBar, x, y, 268, 42);
        // The bar tints of the chat window: others' messages and one's own.
        bar.Color = other ? new Color(0.9f, 0, 0.45f) : new Color(0, 0.8f, 0.39f);
        var who = Place<Text>((RectTransform)bar.Transform, "Name", 10, 4, 80, 34);
        who.Value = name;
        who.FontSize = 18;
        who.Alignment = TextAnchor.MiddleLeft;
        var what = Place<Text>((RectTransform)bar.Transform, "Message", 86, 4, 174, 34);
        what.Value = message;
        what.FontSize = 18;
        what.Alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>
    /// Forwards to the overload below with the image's own rectangle as parent, so x and y count
    /// from that image's corner.
    /// </summary>
    private static void Banner(Image parent, GameArt art, string name, float x, float y, float w, float h, string headline, Color ink) =>
        Banner((RectTransform)parent.Transform, art, name, x, y, w, h, headline, ink);

    private static void Banner(RectTransform parent, GameArt art, string name, float x, float y, float w, float h, string headline, Color ink)
    {
        var banner = Place<Image>(parent, name, x, y, w, h);
        banner.Sprite = art.Ui(name);
        // The text box is a share of the banner, so the headline stays in place at any size. A 400
        // x 112 banner gives a box 304 wide, starting 48 in and about 43 down.
        var text = Place<Text>((RectTransform)banner.Transform, "headline", w * 0.12f, h * 0.38f, w * 0.76f, h * 0.4f);
        text.Value = headline;
        // The cast cuts the fraction off: a height of 112 gives 29.12 and size 29, a height of 95
        // gives 24.7 and size 24.
        text.FontSize = (int)(h * 0.26f);
        text.Font = FontFamily.DefaultBold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = ink;
    }

    private static void PillButton(Image parent, GameArt art, string sprite, float x, float y, float w, float h, string label, string icon) =>
        PillButton((RectTransform)parent.Transform, art, sprite, x, y, w, h, label, icon);

    private static void PillButton(RectTransform parent, GameArt art, string sprite, float x, float y, float w, float h, string label, string icon)
    {
        var button = Sliced(parent, art, sprite, x, y, w, h);
        Place<Image>((RectTransform)button.Transform, "icon", 18, 10, 32, 32).Sprite = art.Ui(icon);
        // Starts 4 pixels after the icon, which ends at 50, and stops 10 before the right edge: a
        // 185 pixel button leaves 121 for the label. The width must be above 64, and the fixed
        // heights suit the 64 pixel buttons used here.
        var text = Place<Text>((RectTransform)button.Transform, "label", 54, 6, w - 64, 40);
        text.Value = label;
        text.FontSize = 22;
        text.Font = FontFamily.DefaultBold;
        text.Alignment = TextAnchor.MiddleCenter;
    }

    private static Image Sliced(RectTransform parent, GameArt art, string name, float x, float y, float w, float h)
    {
        // The one name serves as both the object's name and the key for its sprite. The image is
        // returned so that callers can tint it or place children inside it.
        var image = Place<Image>(parent, name, x, y, w, h);
        image.Sprite = art.Ui(name);
        image.Type = Image.ImageType.Sliced;
        return image;
    }

    /// <summary>The outline of the latest turn as a cell gives it: the ring shifted right and down, tinted black.</summary>
    private static void Stroke(Image chip, Sprite ring)
    {
        var go = new GameObject(BoardCard.StrokeName);
        // The rectangle is added before parenting and stretching, because the stretch works on it
        // and needs the chip as its parent.
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(chip.Transform, false);
        rect.StretchToParent();
        // Applied after the stretch, so that the offset is not lost to it. StrokeOffset counts y
        // downwards and AnchoredPosition upwards, hence the minus sign.
        rect.AnchoredPosition = new Vector2(BoardCard.StrokeOffset.X, -BoardCard.StrokeOffset.Y);
        var image = go.AddComponent<Image>();
        image.Sprite = ring;
        image.Color = Color.Black;
    }

    /// <summary>A chip as a player who sees no colour sees it: its brightness only.</summary>
    private static Sprite Grey(Sprite sprite)
    {
        var source = sprite.Texture.Pixels;
        // Writes to a new array, so the coloured sprite, which is also shown on the sheet, keeps
        // its pixels.
        var pixels = new byte[source.Length];
        for (var i = 0; i < source.Length; i += 4)
        {
            // Weighs red, green and blue by how bright they look, using the Rec. 709 factors,
            // which add up to 1. Pure red becomes 54 and pure green 182, since the cast drops the
            // fraction.
            var y = (byte)Math.Clamp(0.2126f * source[i] + 0.7152f * source[i + 1] + 0.0722f * source[i + 2], 0, 255);
            pixels[i] = pixels[i + 1] = pixels[i + 2] = y;
            // Alpha is copied unchanged, so the chip keeps its outline and soft edges.
            pixels[i + 3] = source[i + 3];
        }
        return Sprite.Create(new Texture2D(sprite.Texture.Width, sprite.Texture.Height, pixels) { Name = sprite.Name }, sprite.Name);
    }

    private static RectTransform NewCanvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>();
        // The cast relies on the Canvas component having given the object a RectTransform, so it
        // has to follow AddComponent.
        return (RectTransform)go.Transform;
    }

    /// <summary>An element placed from its parent's top-left corner, y downwards.</summary>
    private static T Place<T>(RectTransform parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var element = go.AddComponent<T>();
        // Read only after the component is added, since a plain object's transform need not be a
        // RectTransform. T must therefore be a widget that brings one, or the cast throws.
        var rect = (RectTransform)go.Transform;
        // Both anchors and the pivot sit at the top-left corner, so the size is absolute and the
        // position is that corner's offset. The y sign is flipped below: x 20, y 44 is stored as
        // (20, -44).
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, -y);
        return element;
    }

    /// <summary>
    /// Like Place, but anchored and pivoted at the parent's middle, so it needs only a size. A 66 x
    /// 66 chip in an 87 x 96 cell keeps 10.5 pixels free at each side and 15 above and below.
    /// </summary>
    private static T Centred<T>(RectTransform parent, string name, float w, float h) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var element = go.AddComponent<T>();
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = Vector2.Zero;
        return element;
    }

    /// <summary>
    /// Text is always white here, for use on the felt; text on light art is built with Place and
    /// given its own colour.
    /// </summary>
    private static Text Label(RectTransform parent, string value, float x, float y, float w, float h, int size,
        TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var text = Place<Text>(parent, "label", x, y, w, h);
        text.Value = value;
        text.FontSize = size;
        text.Alignment = anchor;
        text.Color = Color.White;
        return text;
    }
}
