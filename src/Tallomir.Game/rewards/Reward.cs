namespace Tallomir.Game.Rewards;

/// <summary>One reward of the popup: its currency code ("S0", "G0", or empty for a plain amount) and the value shown.</summary>
public sealed class Reward
{
    public string rewardId = "";
    public string rewardValue = "";

    public Reward()
    {
    }

    public Reward(string rewardId, string rewardValue)
    {
        this.rewardId = rewardId;
        this.rewardValue = rewardValue;
    }
}
