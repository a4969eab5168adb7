using Vornhaus.Orxframe.Generic;

namespace Vornhaus.Orxframe.GamePlay;

/// <summary>The level reward rule: always coins, <see cref="BaseAmount"/> times the level or the score on a win.</summary>
public class RewardData
{
    public CurrencyTypes RewardType = CurrencyTypes.Coins;
    public int BaseAmount;
    public bool EnableRewardMultiplier;
    public RewardMultipliers MultiplierCondition = RewardMultipliers.Level;
}
