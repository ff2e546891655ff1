using Khiaban.Engine;

namespace Khiaban.Game.online;

/// <summary>One popup to show: which panel variant, for how long, its texts, icon and button actions.</summary>
public class Vesk_Notification_Message
{
    /// <summary>Index of the panel variant: 0 success, 1 failure or warning.</summary>
    public int Type;
    public Sprite? Icon;
    public string Title = "";
    public string Description = "";

    /// <summary>Seconds of real time; 0 takes the variant's own show time.</summary>
    public float ShowTime;

    public Action? OnOkay;
    public Action? OnCancel;

    public Vesk_Notification_Message()
    {
    }

    // Show time comes second and the icon fifth, unlike the field order.
    public Vesk_Notification_Message(int type, float showTime, string title, string description, Sprite? sprite, Action? onOkay, Action? onCancell)
    {
        Type = type;
        ShowTime = showTime;
        Title = title;
        Description = description;
        Icon = sprite;
        OnOkay = onOkay;
        OnCancel = onCancell;
    }
}
