/*
 * Builds the share dialog in one pass on a canvas of its own and returns the window component that
 * runs it. The poster, title, description, link and choice of audiences come from the prompt's
 * dialog, while the captions come from the localized texts. The builder only lays things out: it
 * hands the window the prompt and the buttons, and wires the clicks to the window's Choose, Post
 * and Cancel. Refresh is called last, once the prompt, the audience buttons and both action
 * buttons are in place.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rewards;
using Tallomir.Game.Shell;
using Tallomir.Services.Client.Social;
using Tallomir.Services.Contracts.Social;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The share dialog in the social network's colours, as its sign-in window has them: the poster, a preview card of
/// the post (picture, title, description, link), the audience, and post or cancel.
/// </summary>
public static class ShareDialogBuilder
{
    /// <summary>
    /// Accent and Chosen hold the same blue, and Quiet the same grey as Muted, yet each is a field
    /// of its own, so one role can be recoloured without touching the other.
    /// </summary>
    public static readonly Color PanelColour = Color.FromHex("#1F2A44");
    public static readonly Color CardColour = Color.FromHex("#F4F6FA");
    public static readonly Color Accent = Color.FromHex("#2F80ED");
    public static readonly Color Chosen = Color.FromHex("#2F80ED");
    public static readonly Color Quiet = Color.FromHex("#5B6478");
    private static readonly Color Ink = Color.FromHex("#1B1F2A");
    private static readonly Color Muted = Color.FromHex("#5B6478");

    public static ShareDialogWindow Build(SocialSharePrompt prompt)
    {
        // The direction is read once here, so an open dialog keeps the side it was built with.
        var rtl = Localization.IsArabicActive;
        var dialog = prompt.Dialog;
        // A canvas of its own, above the game, its video player and its loading indicator.
        var root = Widgets.Canvas(ShareDialogWindow.ObjectName, sortingOrder: 1000);
        var window = root.GameObject.AddComponent<ShareDialogWindow>();
        window.prompt = prompt;
        var dim = Widgets.Panel("Dimmer", root, new Color(0f, 0f, 0f, 0.6f));
        dim.RectTransform.StretchToParent();
        // The dimmer covers the whole canvas and catches the pointer, which keeps clicks beside
        // the panel from reaching the game below.
        dim.RaycastTarget = true;

        var panel = Widgets.Panel("Panel", root, Vector2.Zero, new Vector2(640, 560), PanelColour).RectTransform;
        panel.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        Widgets.Label("Title", panel, new Vector2(0, 236), new Vector2(580, 44), RewardsText.Get(RewardsText.ShareTitle), 28, Color.White, TextAnchor.MiddleCenter);
        Widgets.Label("Poster", panel, new Vector2(0, 196), new Vector2(580, 30),
            string.Format(System.Globalization.CultureInfo.InvariantCulture, RewardsText.Get(RewardsText.ShareAs), dialog.SharerName), 18,
            Color.FromHex("#C9D1E3"), TextAnchor.MiddleCenter);

        var card = Widgets.Panel("Preview", panel, new Vector2(0, 70), new Vector2(580, 190), CardColour).RectTransform;
        // Start is the anchor on the reading side and sign turns the offsets with it: the picture
        // sits 95 in from the left edge, or 95 in from the right edge in Arabic.
        var start = rtl ? 1f : 0f;
        var sign = rtl ? -1f : 1f;
        var word = ShellPictures.Default.Word(Localization.Get(LEKeys.ApplicationName), 40, title: true);
        var art = Widgets.Box(card, "Picture", new Vector2(start, 0.5f), new Vector2(sign * 95, 0), new Vector2(170, 170));
        Widgets.Picture(art, ShellPictures.Default.Backgrounds[0]);
        Widgets.Picture(art, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 80), word, preserveAspect: true);
        var alignment = rtl ? TextAnchor.UpperRight : TextAnchor.UpperLeft;
        // Moves the text column away from the picture. On the 580 wide card the picture ends at
        // -110 and the 370 wide text runs from -90 to 280, mirrored in Arabic.
        var textX = sign * 95f;
        Widgets.Label(card, "PostTitle", new Vector2(0.5f, 1f), new Vector2(textX, -32), new Vector2(370, 36), dialog.Title, 24, Ink, alignment, bold: true);
        var description = Widgets.Label(card, "Description", new Vector2(0.5f, 1f), new Vector2(textX, -90), new Vector2(370, 76), dialog.Description, 19, Ink, alignment);
        description.HorizontalOverflow = Text.WrapMode.Wrap;
        var link = Widgets.Label(card, "Link", new Vector2(0.5f, 0f), new Vector2(textX, 22), new Vector2(370, 26), dialog.Link, 15, Muted,
            rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        // The link must show its digits exactly as they are in the address, so they are not turned
        // into Arabic ones.
        link.ArabicDigits = false;

        Widgets.Label("Audience", panel, new Vector2(0, -60), new Vector2(580, 30), RewardsText.Get(RewardsText.Audience), 18, Color.FromHex("#C9D1E3"), TextAnchor.MiddleCenter);
        // The order on screen is fixed here, whatever order the dialog lists its audiences in; one
        // it does not offer gets no button.
        var choices = new[] { (ShareAudience.Public, RewardsText.Public), (ShareAudience.Friends, RewardsText.Friends), (ShareAudience.OnlyMe, RewardsText.OnlyMe) }
            .Where(c => dialog.Audiences.Contains(c.Item1)).ToList();
        for (var i = 0; i < choices.Count; i++)
        {
            var (audience, key) = choices[i];
            // Centres the row for any count: three choices stand at -190, 0 and 190, two at -95
            // and 95.
            var x = (i - (choices.Count - 1) / 2f) * 190 * sign;
            var button = Widgets.FlatButton("Audience " + audience, panel, new Vector2(x, -104), new Vector2(176, 46), RewardsText.Get(key), 19, Quiet,
                () => window.Choose(audience));
            button.TargetGraphic = button.GameObject.GetComponent<Image>();
            window.audienceButtons[audience] = button;
        }

        window.postButton = Widgets.FlatButton("Post", panel, new Vector2(sign * 130, -190), new Vector2(230, 56), RewardsText.Get(RewardsText.Post), 24, Accent, window.Post);
        window.postLabel = window.postButton.GameObject.GetComponentInChildren<Text>();
        window.cancelButton = Widgets.FlatButton("Cancel", panel, new Vector2(sign * -130, -190), new Vector2(230, 56), Localization.Get(LEKeys.Cancel), 24, Quiet, window.Cancel);
        window.Refresh();
        return window;
    }
}
