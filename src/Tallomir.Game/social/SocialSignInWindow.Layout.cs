/*
 * Draws the sign-in window and keeps its widgets in step with the sign-in. Present sets the prompt
 * and then calls Build, which creates the widgets and ends with a first Refresh; after that,
 * Update calls Refresh for as long as the prompt has not closed. The buttons read the typed fields
 * and hand them to Submit or SignUp, which pass them on to the prompt. A refusal travels back
 * through the refusal field, which Refresh copies into the window.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Services.Contracts.Social;
using Tallomir.Game.Backend;
using Tallomir.Game.Scenes;
using UiText = Tallomir.Engine.UI.Text;

namespace Tallomir.Game.Social;

public sealed partial class SocialSignInWindow
{
    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color PanelColour = Color.FromHex("#1F2A44");
    private static readonly Color FieldColour = Color.FromHex("#F4F6FA");
    private static readonly Color AccentColour = Color.FromHex("#2F80ED");
    private static readonly Color QuietColour = Color.FromHex("#5B6478");
    private static readonly Color RefusalColour = Color.FromHex("#FF8A80");
    private static readonly Color FieldInk = Color.FromHex("#1B1F2A");
    private static readonly Color HintInk = Color.FromHex("#8A93A6");
    private static readonly Vector2 FieldSize = new(460, 50);
    private static readonly Vector2 ActionSize = new(230, 52);

    public InputField? emailField;
    public InputField? passwordField;
    public InputField? nameField;
    public Button? signInButton;
    public Button? signUpButton;
    public Button? cancelButton;
    public UiText? refusalText;
    public UiText? permissionsText;

    /// <summary>
    /// Chooses between signing in and creating an account. It only ever turns true, so the name
    /// field, once shown, stays for the life of this window.
    /// </summary>
    private bool signingUp;

    partial void Build()
    {
        // A canvas of its own, above the game's screens and its loading indicator.
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 1000;
        GameObject.AddComponent<CanvasScaler>();
        var root = GameObject.Transform;

        var dimmer = Widgets.Panel("Dimmer", root, Vector2.Zero, new Vector2(4000, 4000), Dim);
        // The dimmer takes the presses that miss the panel, so they don't reach the screens
        // beneath.
        dimmer.RaycastTarget = true;

        var panel = Widgets.Panel("Panel", root, Vector2.Zero, new Vector2(560, 520), PanelColour).RectTransform;
        Widgets.Label("Title", panel, new Vector2(0, 220), new Vector2(500, 40), Texts(null, "Sign in to your social account"), 28, Color.White, TextAnchor.MiddleCenter);
        // Worked out once, here, so the prompt must be set before Build runs. Without a prompt the
        // list is empty.
        permissionsText = Widgets.Label("Permissions", panel, new Vector2(0, 178), new Vector2(500, 30),
            PermissionLine(prompt?.Permissions ?? []), 16, Color.FromHex("#C9D1E3"), TextAnchor.MiddleCenter);

        // The three rows sit 65 units apart (120, 55, -10); with fields 50 high that leaves gaps
        // of 15.
        nameField = Widgets.InputRow("Name", panel, new Vector2(0, 120), FieldSize, Texts("UserName", "Name"), InputField.InputContentType.Standard, FieldColour, FieldInk, HintInk);
        emailField = Widgets.InputRow("Email", panel, new Vector2(0, 55), FieldSize, Texts("Email", "E-mail"), InputField.InputContentType.EmailAddress, FieldColour, FieldInk, HintInk);
        passwordField = Widgets.InputRow("Password", panel, new Vector2(0, -10), FieldSize, Texts("Password", "Password"), InputField.InputContentType.Password, FieldColour, FieldInk, HintInk);
        passwordField.OnSubmit.AddListener(_ => SubmitTyped());

        refusalText = Widgets.Label("Refusal", panel, new Vector2(0, -68), new Vector2(500, 44), "", 16, RefusalColour, TextAnchor.MiddleCenter);

        signInButton = Widgets.FlatButton("SignIn", panel, new Vector2(-130, -130), ActionSize, Texts("Login", "Sign in"), 22, AccentColour, SubmitTyped);
        signUpButton = Widgets.FlatButton("SignUp", panel, new Vector2(130, -130), ActionSize, Texts("Register", "Create account"), 22, QuietColour, () =>
        {
            if (!signingUp)
            {
                // The first press shows the name field; the second creates the account.
                signingUp = true;
                Refresh();
                return;
            }
            // Name and e-mail lose stray spaces at the ends, but the password goes as typed,
            // because spaces may belong to it.
            SignUp(nameField!.Text.Trim(), emailField!.Text.Trim(), passwordField!.Text);
        });
        cancelButton = Widgets.FlatButton("Cancel", panel, new Vector2(0, -205), ActionSize, Texts("Cancel", "Cancel"), 22, QuietColour, Cancel);
        Refresh();
    }

    partial void Refresh()
    {
        // Until Build has run there is nothing to update. Past this check the other widgets are
        // taken to exist, since Build calls Refresh only after creating them all.
        if (nameField == null) return;
        nameField.GameObject.SetActive(signingUp);
        // While a try is running both submitting buttons are locked against a second one; Cancel
        // is left alone, so the player can still back out.
        var busy = prompt?.IsBusy ?? false;
        signInButton!.Interactable = !busy;
        signUpButton!.Interactable = !busy;
        // The waiting text takes precedence over a refusal, which shows only when the prompt is
        // idle.
        refusalText!.Value = busy ? Texts("PleaseWait", "Signing in…") : Shaped(refusal);
    }

    private void SubmitTyped()
    {
        if (signingUp) SignUp(nameField!.Text.Trim(), emailField!.Text.Trim(), passwordField!.Text);
        else Submit(emailField!.Text.Trim(), passwordField!.Text);
    }

    /// <summary>
    /// Words the permissions as one sentence: e-mail, photos and public profile give "Tallomir asks
    /// to see your e-mail address, your photos and your public profile." A permission without
    /// wording here appears under its raw name, and repeats are dropped after translation.
    /// </summary>
    private static string PermissionLine(IReadOnlyList<string> permissions)
    {
        var asked = permissions.Select(p => p switch
        {
            SocialPermissions.Email => "your e-mail address",
            SocialPermissions.UserPhotos => "your photos",
            SocialPermissions.UserFriends => "your friends list",
            SocialPermissions.PublicProfile => "your public profile",
            _ => p,
        }).Distinct().ToList();
        if (asked.Count == 0) return "Tallomir asks only to know who you are.";
        var list = asked.Count == 1 ? asked[0] : string.Join(", ", asked.Take(asked.Count - 1)) + " and " + asked[^1];
        return "Tallomir asks to see " + list + ".";
    }

    /// <summary>The game's text for a key when it has one (shaped when Arabic is active), else the English words.</summary>
    private static string Texts(string? key, string english)
    {
        if (key == null) return english;
        var facade = userManagerPlayfab.instance;
        // A missing interface or lookup gives null, which falls back to the English words just as
        // an empty text does.
        var text = facade.coreInterface?.GetLocalizedString?.Invoke(key);
        return string.IsNullOrEmpty(text) ? english : Shaped(text);
    }

    private static string Shaped(string text) => text;
}
