using System.Globalization;
using Tallomir.Engine;
using Tallomir.Services.Contracts.Web;
using Tallomir.Game.Backend;

namespace Tallomir.Game.League;

/// <summary>
/// Adds coins to a player's web-league total when it starts; the answer is not used. The web service takes this
/// only with the operator key, which comes from the settings and is never part of a scene.
/// </summary>
public sealed class AddCoins : MonoBehaviour
{
    public string thisPlayerName = "";
    public int coinsToAdd;
    public string addCoins = "";

    protected override void Awake() => addCoins = Tallomir.Game.League.Name.WebScript(WebForm.AddCoins);

    protected override void Start()
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new(WebForm.Username, thisPlayerName),
            new(WebForm.CoinsToAdd, coinsToAdd.ToString(CultureInfo.InvariantCulture)),
            new(WebForm.OperatorKey, GameSettings.Current.OperatorKey),
        };
        StartCoroutine(Tallomir.Game.League.Name.Post(WebForm.AddCoins, fields, signed: false, _ => { }));
    }
}
