namespace Khiaban.Game.missions;

/// <summary>The payouts the missions read at the moment they pay: the race tables, the time race's reward and its score divisor.</summary>
internal static class MissionValues
{
    internal static Payouts Values { get; set; } = new();

    internal sealed class Payouts
    {
        public int[] RaceRewardsBaseOnPostions = [1500, 1000, 700, 400, 200];
        public int[] RaceScoreBaseOnPositions = [50, 35, 25, 15, 5];
        public int RewardForTimeRace = 300;
        public int ScoreBaseRemainingCoin = 100;
    }
}
