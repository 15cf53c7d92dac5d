using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;

namespace Tallomir.Game;

/// <summary>A small panel naming a challenger and a score.</summary>
public sealed class UIGamePlayNextChallenger : MonoBehaviour
{
    public Text? playerScore;
    public Text? playerDisplayName;

    public void UpdateScore(int score)
    {
        if (playerScore == null) return;
        var text = score.ToString(CultureInfo.InvariantCulture);
        playerScore.Value = text;
    }

    public void UpdateName(string name)
    {
        if (playerDisplayName != null) playerDisplayName.Value = name;
    }
}
