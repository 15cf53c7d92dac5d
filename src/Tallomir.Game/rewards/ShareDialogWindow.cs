using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Services.Client.Social;
using Tallomir.Services.Contracts.Social;

namespace Tallomir.Game.Rewards;

/// <summary>
/// The social network's share dialog, drawn by the game like its sign-in window: what will be posted (the link,
/// its title, description and picture), who posts it and for whom, and the choice to post or cancel. One at a time;
/// it closes itself once the share is decided.
/// </summary>
public sealed class ShareDialogWindow : MonoBehaviour
{
    public const string ObjectName = "ShareDialogWindow";

    public static ShareDialogWindow? current;

    public SocialSharePrompt? prompt;
    public string audience = ShareAudience.Friends;
    public Button? postButton;
    public Button? cancelButton;
    public Text? postLabel;

    /// <summary>The audience buttons, by audience.</summary>
    public Dictionary<string, Button> audienceButtons = new(StringComparer.Ordinal);

    /// <summary>The SDK calls this on the main thread with the dialog to show.</summary>
    public static void Present(SocialSharePrompt prompt)
    {
        ArgumentNullException.ThrowIfNull(prompt);
        current?.Close(cancel: true);
        current = Scenes.ShareDialogBuilder.Build(prompt);
    }

    public void Choose(string chosen)
    {
        if (prompt is not { IsOpen: true } || !audienceButtons.ContainsKey(chosen)) return;
        audience = chosen;
        Refresh();
    }

    public void Post()
    {
        if (prompt is not { IsOpen: true } p) return;
        SoundManager.Instance?.PlayClickSound();
        p.Post(audience);
        Refresh();
    }

    public void Cancel()
    {
        SoundManager.Instance?.PlayClickSound();
        Close(cancel: true);
    }

    protected override void Update()
    {
        if (prompt is { IsOpen: false }) Close(cancel: false);
    }

    public void Refresh()
    {
        foreach (var (name, button) in audienceButtons)
            if (button.TargetGraphic is { } graphic) graphic.Color = name == audience ? Scenes.ShareDialogBuilder.Chosen : Scenes.ShareDialogBuilder.Quiet;
        var open = prompt is { IsOpen: true };
        if (postButton != null) postButton.Interactable = open;
        if (postLabel != null) postLabel.Value = RewardsText.Get(open ? RewardsText.Post : RewardsText.Posting);
    }

    private void Close(bool cancel)
    {
        if (cancel && prompt is { IsOpen: true } p) p.Cancel();
        if (current == this) current = null;
        if (!IsDestroyed) Destroy(GameObject);
    }
}
