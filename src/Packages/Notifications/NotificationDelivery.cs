using Khiaban.Engine;

namespace Khiaban.Packages.Notifications;

/// <summary>Kept across scenes; shows what has come due, every frame, focused or not.</summary>
internal sealed class NotificationDelivery : Behaviour
{
    protected override void Update() => NotificationCenter.DeliverDue();
}
