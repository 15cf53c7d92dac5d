using Tallomir.Services.Contracts.Social;

namespace Tallomir.Services.Client.Social;

/// <summary>
/// One open share dialog. The game's dialog shows <see cref="Dialog"/> (link, title, description, picture, who
/// shares, the audiences) and calls <see cref="Post"/> or <see cref="Cancel"/> once. Main thread only.
/// </summary>
public sealed class SocialSharePrompt
{
    private readonly SocialSdk sdk;
    private readonly string? token;
    private readonly Action<SocialShareResult> finish;

    internal SocialSharePrompt(SocialSdk sdk, ShareDialogInfo dialog, string? token, Action<SocialShareResult> finish)
    {
        this.sdk = sdk;
        this.token = token;
        this.finish = finish;
        Dialog = dialog;
    }

    public ShareDialogInfo Dialog { get; }

    /// <summary>False once the player has decided; the dialog should close.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>Posts the link for <paramref name="audience"/> (see <see cref="ShareAudience"/>) with an optional message.</summary>
    public void Post(string audience = ShareAudience.Friends, string? message = null) =>
        Decide(new ShareDecisionRequest(ShareDecisionRequest.Actions.Post, audience, message), cancelled: false);

    /// <summary>Closes the dialog without posting.</summary>
    public void Cancel() => Decide(new ShareDecisionRequest(ShareDecisionRequest.Actions.Cancel, null, null), cancelled: true);

    private void Decide(ShareDecisionRequest decision, bool cancelled)
    {
        if (!IsOpen) return;
        IsOpen = false;
        sdk.Run(async () =>
        {
            var result = await sdk.DecideShareAsync(Dialog.DialogId, decision, token);
            // The player closed the dialog: that is a cancel, even if the network could no longer be told.
            if (cancelled) result = new SocialShareResult(true, null, false, null);
            return () => finish(result);
        });
    }
}
