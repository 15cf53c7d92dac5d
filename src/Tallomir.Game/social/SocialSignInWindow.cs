using Tallomir.Engine;
using Tallomir.Services.Client.Social;

namespace Tallomir.Game.Social;

/// <summary>
/// The small in-game window of the social network's sign-in: e-mail and password (or a new account), the
/// permissions asked for, why a try was refused, and a way out. One window at a time; it closes itself when the
/// sign-in ends.
/// </summary>
public sealed partial class SocialSignInWindow : MonoBehaviour
{
    public const string ObjectName = "SocialSignInWindow";

    public static SocialSignInWindow? current;

    /// <summary>The sign-in this window serves.</summary>
    public SocialSignInPrompt? prompt;

    /// <summary>Why the last try was refused; empty while there is nothing to say.</summary>
    public string refusal = "";

    /// <summary>Opens the window for a prompt (the SDK calls this on the main thread).</summary>
    public static void Present(SocialSignInPrompt prompt)
    {
        ArgumentNullException.ThrowIfNull(prompt);
        // A window still open belongs to a sign-in nobody waits for any more.
        current?.Close(cancel: true);
        var window = new GameObject(ObjectName);
        var component = window.AddComponent<SocialSignInWindow>();
        component.prompt = prompt;
        current = component;
        component.Build();
    }

    /// <summary>Tries the typed e-mail address and password.</summary>
    public void Submit(string email, string password)
    {
        if (prompt is not { IsOpen: true } p) return;
        refusal = "";
        p.Submit(email, password, Refused);
    }

    /// <summary>Makes a social account with these details and signs in with it.</summary>
    public void SignUp(string name, string email, string password)
    {
        if (prompt is not { IsOpen: true } p) return;
        refusal = "";
        p.SignUp(name, email, password, Refused);
    }

    /// <summary>Closes the window without signing in.</summary>
    public void Cancel() => Close(cancel: true);

    protected override void Update()
    {
        if (prompt is { IsOpen: false }) Close(cancel: false);
        else Refresh();
    }

    private void Refused(string reason)
    {
        refusal = reason;
        Refresh();
    }

    private void Close(bool cancel)
    {
        if (cancel && prompt is { IsOpen: true } p) p.Cancel();
        if (current == this) current = null;
        if (!IsDestroyed) Destroy(GameObject);
    }

    /// <summary>Lays out the window's parts (see the drawing file).</summary>
    partial void Build();

    /// <summary>Brings the parts up to date with the prompt's state.</summary>
    partial void Refresh();
}
