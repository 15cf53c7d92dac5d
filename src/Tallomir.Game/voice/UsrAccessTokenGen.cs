using Tallomir.Services.Client;
using Tallomir.Services.Client.Voice;
using Tallomir.Game.Match;

namespace Tallomir.Game.Voice;

/// <summary>
/// Gets the key the voice service wants for joining a channel. The key is not signed here: a certificate inside
/// every copy of the game would be a secret given to everyone, so the services hold it and issue a key, valid for
/// 24 hours and for one channel, only to a member of the room the channel is named after. The player's session
/// ticket says who is asking.
/// </summary>
public static class UsrAccessTokenGen
{
    /// <summary>The user id the key is asked for: 0 lets the service assign the id.</summary>
    public const string uid = "0";

    /// <summary>When the last key runs out, in Unix seconds of the services' clock (0 before the first key).</summary>
    public static long expiredTs;

    private static VoiceKeyClient? keys;
    private static Uri? keysAddress;
    private static CallbackQueue? callbacks;

    /// <summary>Points the key requests at the services; answers are handed to the game through <paramref name="queue"/>.</summary>
    internal static void Use(Uri servicesAddress, CallbackQueue queue)
    {
        if (keys != null && keysAddress == servicesAddress && ReferenceEquals(callbacks, queue)) return;
        keys?.Dispose();
        keys = new VoiceKeyClient(servicesAddress, queue);
        keysAddress = servicesAddress;
        callbacks = queue;
    }

    /// <summary>Lets go of the key client (the voice chat is gone).</summary>
    internal static void Release(CallbackQueue queue)
    {
        if (!ReferenceEquals(callbacks, queue)) return;
        keys?.Dispose();
        keys = null;
        keysAddress = null;
        callbacks = null;
    }

    /// <summary>
    /// Asks the services for a key to <paramref name="channelname"/> with the logged-in player's session ticket.
    /// <paramref name="onKey"/> runs on the main thread with the key, or with why there is none.
    /// </summary>
    public static void GenerateDynamicToken(string channelname, Action<VoiceKeyResult> onKey)
    {
        ArgumentNullException.ThrowIfNull(onKey);
        if (keys == null)
            throw new InvalidOperationException("UsrAccessTokenGen has no services to ask: the voice chat sets them up when it starts.");
        var ticket = MatchAccount.Current?.SessionTicket ?? "";
        keys.RequestKey(ticket, channelname, result =>
        {
            if (result.Key is { } key) expiredTs = key.ExpiresAt;
            onKey(result);
        });
    }
}
