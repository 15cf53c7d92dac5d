namespace Tallomir.Game.Match;

/// <summary>
/// What the match's card store needs of the back-end: reading and taking gems, and the facade's one message
/// channel. The facade that registers itself as <see cref="MatchAccount.Current"/> offers this as well; the gem
/// calls are those of the web-service client class, which talk to the back-end directly.
/// </summary>
public interface IMatchGems
{
    /// <summary>Adds gems (0 reads the balance); the callback receives the balance. A failure never calls back: it posts a text in <see cref="serverMessage"/>.</summary>
    void GrantGems(string itemId, int amount, Action<int>? callback);

    /// <summary>Takes gems; the callback receives the new balance. A failure never calls back: it posts a text in <see cref="serverMessage"/>.</summary>
    void DeductGems(string itemId, int amount, Action<int>? callback);

    /// <summary>
    /// Takes the gems for <paramref name="card"/> bought during the match of <paramref name="roomName"/>: the back-end
    /// records the purchase for that room, whose referee then admits the card into the hand. Otherwise as
    /// <see cref="DeductGems"/>.
    /// </summary>
    void DeductGemsForCard(string itemId, int amount, string card, string roomName, Action<int>? callback) => DeductGems(itemId, amount, callback);

    /// <summary>
    /// Reads the gem balance for a display. A failure calls nothing back and posts nothing: a balance that could not
    /// be read is no news for the player, and the store's purchase watches the message channel for its own failures.
    /// </summary>
    void ReadGems(Action<int> callback);

    /// <summary>The text waiting to be shown to the player (empty when none); whoever shows it empties it.</summary>
    string serverMessage { get; set; }
}
