namespace Tallomir.Services.Backend;

/// <summary>
/// Where a card bought with gems is handed to the room's referee when the room may be held by another process (a
/// node of a cluster). Done before the buyer hears of the purchase, so the card is there before it can be played.
/// One process on its own has none: its referees read <see cref="Rooms.Referee.BoughtCards"/>.
/// </summary>
public interface IBoughtCardsElsewhere
{
    Task RecordedAsync(string roomId, string accountId, string card, CancellationToken cancellationToken = default);
}
