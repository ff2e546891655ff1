using Khiaban.Engine;
using Khiaban.Game.online;

namespace Khiaban.Game.Tests.online;

/// <summary>A popup queue with one inactive panel per variant, each variant with its own show time.</summary>
public static class PopupScene
{
    public static Vesk_Notification Queue(params float[] variantTimes)
    {
        var root = new GameObject("Popups");
        var queue = root.AddComponent<Vesk_Notification>();
        for (var i = 0; i < variantTimes.Length; i++)
        {
            var panel = new GameObject("Panel " + i, root.transform);
            panel.SetActive(false);
            queue.Notifications.Add(new Vesk_Notification.Vesk_NotificationUI { NotificationName = "variant " + i, ShowTime = variantTimes[i], UI_obj = panel });
        }
        return queue;
    }

    public static Vesk_Notification_Message Message(int type, float showTime, string title) => new(type, showTime, title, "", null, null, null);

    /// <summary>What is on screen: the head's title and which panels are up, e.g. "B 1" or "-".</summary>
    public static string Shown(Vesk_Notification queue)
    {
        var panels = string.Join("", queue.Notifications.Select((v, i) => v.UI_obj!.activeSelf ? i.ToString() : ""));
        return queue.Showing ? $"{queue.CurrentNotifications[0].Title} {panels}" : "-" + panels;
    }
}
