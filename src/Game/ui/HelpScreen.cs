using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.ui;

/// <summary>The first-run help: how to drive, on the keyboard and on a gamepad, over a dimmed screen.</summary>
public static class HelpScreen
{
    public const string PanelName = "Help Screen";
    public const string CloseButtonName = "Help Close";

    // Nine rows, the gamepad lines and the close button share the card.
    private const float RowStep = 58f;

    /// <summary>What each control does and its keys, in reading order.</summary>
    public static readonly (string Action, string Keys)[] KeyboardRows =
    [
        ("گاز و ترمز (یا کلیدهای جهت‌نمای بالا و پایین)", "W / S"),
        ("دنده‌عقب: ترمز را در حالت ایستاده نگه دارید", "S"),
        ("فرمان به چپ و راست", "A / D"),
        ("ترمز دستی", "Space"),
        ("نیتروژن", "Shift"),
        ("تغییر دوربین", "C"),
        ("چراغ‌ها: خاموش، نور پایین، نور بالا", "L"),
        ("بازگشت به جاده", "R"),
        ("توقف بازی", "Esc"),
    ];

    // A button's name and what it does are held on one line by no-break spaces.
    public const string GamepadText =
        "با دسته‌ی بازی: اهرم چپ فرمان است، ماشه‌ی راست گاز و ماشه‌ی چپ ترمز. دکمه‌ی پایین ترمز دستی، دکمه‌ی چپ نیتروژن، دکمه‌ی بالا تغییر دوربین، LB\u00A0چراغ‌ها، Back\u00A0بازگشت به جاده و Start\u00A0توقف بازی.";

    /// <summary>
    /// Builds the help over <paramref name="canvas"/> and the <see cref="HelpChecker1"/> that shows it
    /// on a first run; the close button records that the help was seen and hides it.
    /// </summary>
    public static HelpChecker1 Build(Component canvas)
    {
        var overlay = canvas.AddPanel(PanelName, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.72f), 0f);
        var card = overlay.AddPanel("Help Card", UIAnchor.Center, new Vector2(1240f, 1010f), Vector2.Zero, new Color(0.09f, 0.11f, 0.15f, 0.97f), 28f);
        card.outlineColor = new Color(1f, 1f, 1f, 0.18f);
        card.outlineWidth = 2f;
        card.AddText("Help Title", "راهنمای رانندگی", UIAnchor.Top, new Vector2(1100f, 100f), new Vector2(0f, -30f), 64f, TextAnchor.MiddleRight, Color.white);

        var y = -150f;
        for (var i = 0; i < KeyboardRows.Length; i++)
        {
            var (action, keys) = KeyboardRows[i];
            var row = card.AddRect($"Help Row {i}", UIAnchor.Top, new Vector2(1100f, RowStep - 2f), new Vector2(0f, y));
            row.AddText("Action", action, UIAnchor.StretchRight, new Vector2(820f, 0f), Vector2.Zero, 38f, TextAnchor.MiddleRight, new Color(0.92f, 0.93f, 0.95f));
            var chip = row.AddPanel("Keys", UIAnchor.Left, new Vector2(220f, RowStep - 8f), Vector2.Zero, new Color(0.95f, 0.78f, 0.2f), 12f);
            chip.raycastTarget = false;
            chip.AddText("Label", keys, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, 36f, TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.12f));
            y -= RowStep;
        }
        var pad = card.AddText("Gamepad", GamepadText, UIAnchor.Top, new Vector2(1100f, 160f), new Vector2(0f, y - 10f), 34f, TextAnchor.UpperRight, new Color(0.75f, 0.8f, 0.88f));
        pad.wrap = true;

        var holder = canvas.AddRect("Help Checker", UIAnchor.Center, Vector2.Zero);
        var checker = holder.gameObject.AddComponent<HelpChecker1>();
        checker.HelpIndexObject = overlay.gameObject;
        var close = card.AddButton(CloseButtonName, "متوجه شدم", UIAnchor.Bottom, new Vector2(360f, 96f), new Vector2(0f, 34f), checker.EndHelp, new Color(0.15f, 0.55f, 0.3f), 44f);
        close.onClick.AddPersistentListener(() => overlay.gameObject.SetActive(false));
        return checker;
    }
}
