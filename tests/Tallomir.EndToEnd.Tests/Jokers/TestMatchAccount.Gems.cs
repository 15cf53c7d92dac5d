using Tallomir.Game;
using Tallomir.Game.Presentation;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.EndToEnd.Tests.Match;

// The gem calls of a test device, over the real back-end: answers on the main thread, failures posted as the
// facade posts them (no callback, a text in the message channel).
internal sealed partial class TestMatchAccount : IMatchGems
{
    private int gemRequestsSent;
    private int gemRequestsDone;

    public string serverMessage { get; set; } = "";

    /// <summary>
    /// Gems that another device of the same account spends just before the next deduction reaches the back-end:
    /// the balance read a moment ago no longer holds.
    /// </summary>
    public int SpendBeforeNextDeduction { get; set; }

    /// <summary>No gem request is on its way, or its answer waits to be run on the next frame.</summary>
    public bool GemsSettled => gemRequestsSent == gemRequestsDone || callbacks.Count > 0;

    public void GrantGems(string itemId, int amount, Action<int>? callback)
    {
        ShowLoading();
        gemRequestsSent++;
        backend.AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = itemId, Amount = amount },
            r => GemsAnswered(() => callback?.Invoke(r.Balance)), GemsFailed);
    }

    public void DeductGems(string itemId, int amount, Action<int>? callback)
    {
        ShowLoading();
        gemRequestsSent++;
        void Deduct() => backend.SubtractUserVirtualCurrency(new SubtractUserVirtualCurrencyRequest { VirtualCurrency = itemId, Amount = amount },
            r => GemsAnswered(() => callback?.Invoke(r.Balance)), GemsFailed);
        var elsewhere = SpendBeforeNextDeduction;
        SpendBeforeNextDeduction = 0;
        if (elsewhere > 0)
            backend.SubtractUserVirtualCurrency(new SubtractUserVirtualCurrencyRequest { VirtualCurrency = itemId, Amount = elsewhere }, _ => Deduct(), GemsFailed);
        else Deduct();
    }

    public int GemBalanceBlocking()
    {
        Quiet();
        return Wait<ModifyUserVirtualCurrencyResult>(done => backend.AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = "G0", Amount = 0 }, done, Fail)).Balance;
    }

    public int SpendGemsBlocking(int gems)
    {
        Quiet();
        return Wait<ModifyUserVirtualCurrencyResult>(done => backend.SubtractUserVirtualCurrency(new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "G0", Amount = gems }, done, Fail)).Balance;
    }

    /// <summary>A blocking call drains the queue off the frame: nothing of the game may be waiting in it then.</summary>
    private void Quiet()
    {
        if (callbacks.Count > 0 || gemRequestsSent != gemRequestsDone)
            throw new InvalidOperationException("A blocking back-end call was made while answers for the game were on their way.");
    }

    private void GemsAnswered(Action callback)
    {
        gemRequestsDone++;
        callback();
        HideLoading();
    }

    /// <summary>As the facade words it: an unreachable host and a lack of funds get the localized texts.</summary>
    private void GemsFailed(BackendError error)
    {
        gemRequestsDone++;
        HideLoading();
        serverMessage = error.ErrorMessage.Contains("host", StringComparison.Ordinal) ? Localization.Get(LEKeys.InternetConnectionMessage)
            : error.Error == BackendErrorCodes.InsufficientFunds ? Localization.Get(LEKeys.InsufficientFunds)
            : error.ErrorMessage;
    }
}
