using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Social;

/// <summary>
/// The challenge panel under the friends list: the stake, stepped through the tables' bets, and the challenge
/// button that sends the invitation to the friends marked in the list.
/// </summary>
public sealed class UIChallengeFriendsSettings : MonoBehaviour
{
    /// <summary>The tables' bets, smallest first.</summary>
    public static IReadOnlyList<GameConfigurationManager.BidElement> bidTable => GameConfigurationManager.Bets;

    /// <summary>The friend rows marked for the next challenge, in marking order.</summary>
    public static List<UIFriendItem>? markedForChallengeFriends;

    public Text? goldBetText;
    public int goldBetIndex;
    public int minBet;
    public int maxBet = 8;
    public int betStep = 1;
    public Button? incrementButton;
    public Button? decrementButton;

    protected override void Start() => ShowBetName();

    public void onIncrementButtonClicked()
    {
        if (goldBetIndex < maxBet)
        {
            goldBetIndex += betStep;
            ShowBetName();
        }
        SetButtons();
    }

    public void onDecrementButtonClicked()
    {
        if (goldBetIndex > minBet)
        {
            goldBetIndex -= betStep;
            ShowBetName();
        }
        SetButtons();
    }

    /// <summary>The chosen row's stake.</summary>
    public int bet => bidTable[Math.Clamp(goldBetIndex, 0, bidTable.Count - 1)].bidvalue;

    public void OnChallengeBtnClicked()
    {
        var facade = userManagerPlayfab.instance;
        var marked = markedForChallengeFriends ?? [];
        if (facade.userCurrenciesData.userQuinrows < bet)
        {
            facade.OnError(Localization.Get(LEKeys.InsufficientFunds), 0);
            return;
        }
        if (marked.Count > InvitationsManager.MaxChallengedFriends)
        {
            facade.OnError(Localization.Get(LEKeys.NoModeValidMsg), 0);
            return;
        }
        if (marked.Count == 0) return;
        InvitationsManager.SendChallengeInviteToFriends(marked.ToList(), bet);
    }

    private void ShowBetName()
    {
        // The text element shapes Arabic as it lays out.
        if (goldBetText != null) goldBetText.Value = bidTable[Math.Clamp(goldBetIndex, 0, bidTable.Count - 1)].bidName;
    }

    private void SetButtons()
    {
        if (incrementButton == null || decrementButton == null) return;
        if (goldBetIndex > minBet)
        {
            decrementButton.Interactable = true;
            incrementButton.Interactable = goldBetIndex < maxBet;
        }
        else
        {
            incrementButton.Interactable = true;
            decrementButton.Interactable = false;
        }
    }
}
