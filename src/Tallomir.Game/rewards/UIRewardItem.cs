using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Rewards;

/// <summary>A row of the reward popup: the currency's picture and the value.</summary>
public sealed class UIRewardItem : MonoBehaviour
{
    public Image? rewardIcon;
    public Text? rewardValue;
}
