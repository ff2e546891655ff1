using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Packages.AdNetwork;

namespace Khiaban.Game.ads;

/// <summary>A rewarded video on a button; <see cref="RewardEvent"/> is raised only when the network says it was watched.</summary>
public class Ads_RewardAd : Behaviour
{
    public GameEvent RewardEvent = new();

    protected override void Start()
    {
        GetComponent<Button>()?.onClick.AddListener(() => ShowVideo(RewardEvent.Invoke, null));
    }

    /// <summary>Asks for one video whatever the ads-off switch says: the player chose to watch it.</summary>
    public static void ShowVideo(Action? rewardAction, Action? failedAction)
    {
        var context = new AdRequestContext { RewardAction = rewardAction, FailedAction = failedAction };
        Ads_Initilizer.Initilize(() => Request(context), failedAction);
    }

    private static void Request(AdRequestContext context) =>
        AdSdk.network.RequestRewardedVideo(AdsSettings.RewardZoneID,
            id =>
            {
                context.ResponseId = id;
                Display(context);
                context.Answered();
            },
            _ => context.Failed(() => Request(context)));

    private static void Display(AdRequestContext context) =>
        AdSdk.network.ShowRewardedVideo(context.ResponseId, null, () => context.RewardAction?.Invoke(), null, _ => context.Failed(() => Display(context)));
}
