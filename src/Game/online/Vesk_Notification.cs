using System.Collections;
using Khiaban.Engine;
using Khiaban.Engine.UI;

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

    private bool _displaying;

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
        // After a cancel press the display ends at its next step; until then its message is still the head.
        // A queue switched off keeps its posts for when it is switched on.
        if (!Showing && !_displaying && isActiveAndEnabled)
        {
            StartDisplay();
        }
    }

    protected override void OnEnable()
    {
        if (CurrentNotifications.Count > 0 && !_displaying)
        {
            StartDisplay();
        }
    }

    // Off, the queue hides what it showed and ends its display, whether its object went inactive
    // (which ends the routine) or only the component was switched off (which does not); switched on
    // again it shows the head afresh, so only one display ever runs.
    protected override void OnDisable()
    {
        // The display is the component's only routine.
        StopAllCoroutines();
        if (_displaying)
        {
            foreach (var variant in Notifications)
            {
                if (variant?.UI_obj is { } shown && shown)
                {
                    shown.SetActive(false);
                }
            }
        }
        _displaying = false;
        Showing = false;
    }

    private void StartDisplay() => StartCoroutine(Show_Notification(CurrentNotifications[0].Type));

    private IEnumerator Show_Notification(int type)
    {
        _displaying = true;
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
        _displaying = false;
        if (CurrentNotifications.Count > 0 && isActiveAndEnabled)
        {
            StartDisplay();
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

    /// <summary>One display variant: its panel, labels, icon and buttons, filled in the scene. Any of them may be missing.</summary>
    [Serializable]
    public class Vesk_NotificationUI
    {
        /// <summary>For the scene's author; the game does not read it.</summary>
        public string NotificationName = "";

        /// <summary>Seconds for messages whose own show time is 0.</summary>
        public float ShowTime;

        public GameObject? UI_obj;
        public Image? IconSprite;
        public Text? TitleText;
        public Text? DescriptionText;

        /// <summary>Set per variant; the display itself plays no sound.</summary>
        public AudioClip? NotifSound;

        public Button? OkayButton;

        /// <summary>With a cancel button the message stays until it is pressed, whatever its show time.</summary>
        public Button? CancelButton;

        internal bool hasCancelButton => CancelButton;

        internal void Fill(Vesk_Notification_Message message)
        {
            if (TitleText)
            {
                TitleText!.text = message.Title;
            }
            if (DescriptionText)
            {
                DescriptionText!.text = message.Description;
            }
            if (IconSprite)
            {
                IconSprite!.sprite = message.Icon;
            }
        }

        // Listeners wired in the scene stay; only those of earlier displays go.
        internal void WireButtons(Vesk_Notification_Message message, Vesk_Notification queue)
        {
            if (OkayButton)
            {
                OkayButton!.onClick.RemoveAllListeners();
                if (message.OnOkay is { } okay)
                {
                    OkayButton.onClick.AddListener(okay);
                }
            }
            if (CancelButton)
            {
                CancelButton!.onClick.RemoveAllListeners();
                CancelButton.onClick.AddListener(() => queue.CloseShown(this));
                if (message.OnCancel is { } cancel)
                {
                    CancelButton.onClick.AddListener(cancel);
                }
            }
        }
    }
}
