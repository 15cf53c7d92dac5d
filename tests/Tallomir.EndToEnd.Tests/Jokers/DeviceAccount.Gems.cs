using Tallomir.Services.Contracts.Backend;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;

namespace Tallomir.EndToEnd.Tests.Match;

// The gems of a test device go through the game's facade like everything else; what is added here only lets the
// test know when an answer is on its way, and lets "another device" spend gems at a chosen moment.
internal sealed partial class DeviceAccount : IMatchGems
{
    private int gemsPending;

    /// <summary>
    /// Gems that another device of the same account spends just before the next deduction reaches the back-end:
    /// the balance read a moment ago no longer holds.
    /// </summary>
    public int SpendBeforeNextDeduction { get; set; }

    /// <summary>No gem request is on its way, or its answer waits to be run on the next frame.</summary>
    public bool GemsSettled => gemsPending == 0 || BackendConnection.Current.Callbacks.Count > 0;

    public void GrantGems(string itemId, int amount, Action<int>? callback)
    {
        gemsPending++;
        inner.GrantGems(itemId, amount, balance => Answered(callback, balance));
    }

    public void DeductGems(string itemId, int amount, Action<int>? callback) =>
        Deduct(itemId, callback, answered => inner.DeductGems(itemId, amount, answered));

    public void DeductGemsForCard(string itemId, int amount, string card, string roomName, Action<int>? callback) =>
        Deduct(itemId, callback, answered => inner.DeductGemsForCard(itemId, amount, card, roomName, answered));

    private void Deduct(string itemId, Action<int>? callback, Action<Action<int>> take)
    {
        gemsPending++;
        void Deduct() => take(balance => Answered(callback, balance));
        var elsewhere = SpendBeforeNextDeduction;
        SpendBeforeNextDeduction = 0;
        if (elsewhere == 0)
        {
            Deduct();
            return;
        }
        BackendConnection.Current.Client.SubtractUserVirtualCurrency(
            new SubtractUserVirtualCurrencyRequest { VirtualCurrency = itemId, Amount = elsewhere }, _ => Deduct(), _ => Deduct());
    }

    public void ReadGems(Action<int> callback) => inner.ReadGems(callback);

    /// <summary>The facade's channel. A refusal taken from it while a gem request waits is that request's answer.</summary>
    public string serverMessage
    {
        get => inner.serverMessage;
        set
        {
            if (value.Length == 0 && inner.serverMessage.Length > 0 && gemsPending > 0) gemsPending--;
            inner.serverMessage = value;
        }
    }

    private void Answered(Action<int>? callback, int balance)
    {
        gemsPending--;
        callback?.Invoke(balance);
    }
}
