using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.online;

/// <summary>
/// Builds a scene's popup queue with its panels at the top of the screen: 0 success, 1 failure
/// (the two the game posts to), 2 a question with OK and cancel buttons that stays until answered.
/// </summary>
public static class NotificationPanels
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int Question = 2;

    public const string RootName = "Notifications";
    public const string OkayLabel = "تأیید";
    public const string CancelLabel = "انصراف";

    private static readonly Vector2 PanelSize = new(880f, 150f);

    public static Vesk_Notification Build(Component canvas)
    {
        var root = canvas.AddRect(RootName, UIAnchor.Stretch);
        var queue = root.gameObject.AddComponent<Vesk_Notification>();
        queue.Notifications.Add(Variant(root, "Success", 1.5f, new Color(0.1f, 0.5f, 0.28f, 0.96f), new Color(0.55f, 0.95f, 0.65f), buttons: false));
        queue.Notifications.Add(Variant(root, "Failure", 1.5f, new Color(0.62f, 0.13f, 0.14f, 0.96f), new Color(1f, 0.72f, 0.68f), buttons: false));
        queue.Notifications.Add(Variant(root, "Question", 0f, new Color(0.1f, 0.12f, 0.18f, 0.97f), new Color(0.55f, 0.75f, 1f), buttons: true));
        return queue;
    }

    private static Vesk_Notification.Vesk_NotificationUI Variant(Component root, string name, float showTime, Color background, Color accent, bool buttons)
    {
        var height = buttons ? PanelSize.Y + 90f : PanelSize.Y;
        var panel = root.AddPanel(name + " Popup", UIAnchor.Top, PanelSize with { Y = height }, new Vector2(0f, -28f), background, 22f);
        panel.outlineColor = accent;
        panel.outlineWidth = 3f;
        // Persian reads from the right: the icon leads on the right, the texts follow towards the left.
        var icon = panel.AddImage(name + " Icon", UIAnchor.TopRight, new Vector2(96f, 96f), new Vector2(-27f, -27f), color: accent);
        icon.cornerRadius = 48f;
        icon.preserveAspect = true;
        var title = panel.AddText(name + " Title", "", UIAnchor.StretchTop, new Vector2(-200f, 70f), new Vector2(-60f, -22f), 40f, TextAnchor.MiddleRight, Color.white);
        title.bold = true;
        var description = panel.AddText(name + " Description", "", UIAnchor.StretchTop, new Vector2(-200f, 46f), new Vector2(-60f, -92f), 28f, TextAnchor.UpperRight, new Color(0.9f, 0.92f, 0.95f));
        var variant = new Vesk_Notification.Vesk_NotificationUI
        {
            NotificationName = name,
            ShowTime = showTime,
            UI_obj = panel.gameObject,
            IconSprite = icon,
            TitleText = title,
            DescriptionText = description,
        };
        if (!buttons)
        {
            // A passing notice at the top never takes a click meant for the buttons it lies over (the fuel, the goal).
            panel.raycastTarget = icon.raycastTarget = title.raycastTarget = description.raycastTarget = false;
        }
        else
        {
            variant.OkayButton = panel.AddButton(name + " OK", OkayLabel, UIAnchor.BottomRight, new Vector2(220f, 70f), new Vector2(-30f, 24f), color: new Color(0.16f, 0.55f, 0.3f));
            variant.CancelButton = panel.AddButton(name + " Cancel", CancelLabel, UIAnchor.BottomLeft, new Vector2(220f, 70f), new Vector2(30f, 24f), color: new Color(0.35f, 0.37f, 0.42f));
        }
        panel.gameObject.SetActive(false);
        return variant;
    }
}
