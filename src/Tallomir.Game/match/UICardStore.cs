using Tallomir.Engine;

namespace Tallomir.Game;

/// <summary>
/// The card store's window: each time it opens it shows the prices of the moment (a match can run past midnight,
/// when the rate starts again) and no longer the message of an earlier attempt.
/// </summary>
public sealed class UICardStore : MonoBehaviour
{
    public GameManager? gameManager;

    protected override void OnEnable()
    {
        var game = gameManager ?? GameManager.instance;
        if (game == null) return;
        game.refreshPriceUi();
        game.errorPanel?.SetActive(false);
    }
}
