using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ui;

namespace Khiaban.Game.missions;

/// <summary>The job reward counter: falls every second and with every crash, and shows what the job would pay now.</summary>
public class DeliveryJobReward : Behaviour
{
    public float CurrentReward;
    public float LessReward;
    public int WreckLess;
    public Text? RewardCounter;

    public void Wreck() => CurrentReward -= WreckLess;

    public int GetCurrentReward() => (int)CurrentReward;

    protected override void Update()
    {
        CurrentReward -= LessReward * Time.deltaTime;
        if (RewardCounter is { } label && label)
        {
            label.text = NumberText.Of(GetCurrentReward());
        }
    }
}
