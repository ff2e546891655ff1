using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.online;

namespace Khiaban.Game.scenes;

/// <summary>The popup panels on their own: a purchase that goes through, then one that is refused, through the real wallet.</summary>
public static class PopupsScene
{
    public const string Name = "Popups";

    public static void Build(Scene scene)
    {
        var canvas = UIBuilder.CreateCanvas();
        NotificationPanels.Build(canvas);
        canvas.gameObject.AddComponent<PurchasePoster>();
    }

    private sealed class PurchasePoster : Behaviour
    {
        protected override void Start()
        {
            CGData.SetPurchase(0);
            CGData.SetPurchase(int.MaxValue);
        }
    }
}
