namespace Tallomir.Services.Client.Social;

/// <summary>
/// One open sign-in window. The game's window shows <see cref="Permissions"/>, then calls <see cref="Submit"/> with
/// what the player typed (or <see cref="SignUp"/> for a new account) or <see cref="Cancel"/>. A refused try keeps
/// the window open and tells it why; a successful one closes it and ends the sign-in. Main thread only.
/// </summary>
public sealed class SocialSignInPrompt
{
    private readonly SocialSdk sdk;
    private readonly Action<SocialLoginResult> finish;

    internal SocialSignInPrompt(SocialSdk sdk, IReadOnlyList<string> permissions, Action<SocialLoginResult> finish)
    {
        this.sdk = sdk;
        this.finish = finish;
        Permissions = permissions;
    }

    /// <summary>The read permissions the game asks for.</summary>
    public IReadOnlyList<string> Permissions { get; }

    /// <summary>False once the sign-in has ended (signed in or cancelled); the window should close.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>True while a try is on its way; further tries are ignored until it answers.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>Tries the e-mail address and password; <paramref name="refused"/> hears why a try failed.</summary>
    public void Submit(string email, string password, Action<string>? refused = null)
    {
        if (!IsOpen || IsBusy) return;
        IsBusy = true;
        sdk.Run(async () =>
        {
            var result = await sdk.SignInAsync(email, password, Permissions);
            return () => Answered(result, refused);
        });
    }

    /// <summary>Creates an account and signs in with it.</summary>
    public void SignUp(string name, string email, string password, Action<string>? refused = null)
    {
        if (!IsOpen || IsBusy) return;
        IsBusy = true;
        sdk.Run(async () =>
        {
            var registered = await sdk.RegisterAsync(name, email, password);
            var result = registered.Error == null
                ? await sdk.SignInAsync(email, password, Permissions)
                : new SocialLoginResult(false, registered.Error, null);
            return () => Answered(result, refused);
        });
    }

    /// <summary>Closes the window without signing in. A try still on its way is then dropped.</summary>
    public void Cancel()
    {
        if (!IsOpen) return;
        IsOpen = false;
        finish(new SocialLoginResult(true, null, null));
    }

    private void Answered(SocialLoginResult result, Action<string>? refused)
    {
        IsBusy = false;
        if (!IsOpen) return;
        if (!result.Succeeded)
        {
            refused?.Invoke(result.Error ?? "The sign-in failed.");
            return;
        }
        IsOpen = false;
        sdk.Adopt(result);
        finish(result);
    }
}
