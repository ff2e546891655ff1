using Khiaban.Engine;

namespace Khiaban.Game.missions;

/// <summary>The score reward screen: the rows of the remote reward table, each claimed once.</summary>
public partial class RewardTable : Behaviour
{
    /// <summary>One threshold of the table: coins, and optionally a car of the catalogue.</summary>
    [Serializable]
    public struct Reward
    {
        public int RequiredScore;
        public string RewardTitle = "";
        public int MoneyAmount;
        public bool CarReward;
        public int CarIndex;

        public Reward()
        {
        }
    }
}
