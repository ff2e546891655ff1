using System.Collections;
using Khiaban.Engine;

namespace Khiaban.Game.online;

/// <summary>
/// The popup queue of a scene: messages are shown one at a time, first in, first out, each in the
/// panel variant its <see cref="Vesk_Notification_Message.Type"/> picks. Shown messages count real
/// time, so they time out while the game is paused.
/// </summary>
public class Vesk_Notification : Behaviour
{
    public List<Vesk_NotificationUI> Notifications = [];

    /// <summary>The queue; its head is on screen while <see cref="Showing"/>.</summary>
    public List<Vesk_Notification_Message> CurrentNotifications = [];

    public bool Showing;

    /// <summary>Posts a message to the popup queue of the loaded scenes.</summary>
    public static void Notif(Vesk_Notification_Message message)
    {
        var queue = FindObjectOfType<Vesk_Notification>();
        if (queue is null)
        {
            Debug.LogWarning($"No popup queue in the loaded scenes; the message \"{message.Title}\" is dropped.");
            return;
        }
        queue.Notice(message);
    }

    public void Notice(Vesk_Notification_Message message)
    {
        CurrentNotifications.Add(message);
        if (!Showing)
        {
            StartCoroutine(Show_Notification(CurrentNotifications[0].Type));
        }
    }

    private IEnumerator Show_Notification(int type)
    {
        var message = CurrentNotifications[0];
        if (type < 0 || type >= Notifications.Count || Notifications[type] is not { } variant)
        {
            Debug.LogWarning($"Popup \"{message.Title}\" has the type {type}, but the queue has {Notifications.Count} variants; it is dropped.");
            Next();
            yield break;
        }
        Showing = true;
        if (variant.UI_obj)
        {
            variant.UI_obj!.SetActive(true);
        }
        variant.Fill(message);
        variant.WireButtons(message, this);
        if (variant.hasCancelButton)
        {
            while (Showing)
            {
                yield return null;
            }
        }
        else
        {
            yield return new WaitForSecondsRealtime(message.ShowTime == 0f ? variant.ShowTime : message.ShowTime);
        }
        if (variant.UI_obj)
        {
            variant.UI_obj!.SetActive(false);
        }
        Next();
    }

    /// <summary>Drops the head and goes straight on to the next message, in this same frame.</summary>
    private void Next()
    {
        if (CurrentNotifications.Count > 0)
        {
            CurrentNotifications.RemoveAt(0);
        }
        Showing = false;
        if (CurrentNotifications.Count > 0)
        {
            StartCoroutine(Show_Notification(CurrentNotifications[0].Type));
        }
    }

    /// <summary>What the cancel button does, besides the message's own action.</summary>
    internal void CloseShown(Vesk_NotificationUI variant)
    {
        if (variant.UI_obj)
        {
            variant.UI_obj!.SetActive(false);
        }
        Showing = false;
    }

    /// <summary>One display variant: its panel, labels, icon and buttons, filled in the scene.</summary>
    [Serializable]
    public class Vesk_NotificationUI
    {
        /// <summary>For the scene's author; the game does not read it.</summary>
        public string NotificationName = "";

        /// <summary>Seconds for messages whose own show time is 0.</summary>
        public float ShowTime;

        public GameObject? UI_obj;

        internal bool hasCancelButton => false;

        internal void Fill(Vesk_Notification_Message message)
        {
        }

        internal void WireButtons(Vesk_Notification_Message message, Vesk_Notification queue)
        {
        }
    }
}
