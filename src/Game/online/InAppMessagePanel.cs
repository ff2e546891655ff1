/*
 * Lays out one inactive message panel under a stretched root and puts on that root the
 * In_AppMessaging that clones it for each message. The two are tied by child names:
 * In_AppMessaging looks for its own constants directly under each clone, so a renamed or nested
 * child is logged as an error and stays unfilled. Title, description and OK caption are left empty
 * because each clone takes them from its message. Placeholder paints the starting picture pixel by
 * pixel, so it needs no image file.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.online;

/// <summary>
/// The in-app message panel template of a scene (inactive) with its messaging component: picture on
/// the left, title and text on the right as Persian reads, the button, close and "don't show again".
/// </summary>
public static class InAppMessagePanel
{
    public const string TemplateName = "Message Panel";
    public const string DontShowAgainLabel = "دیگر نشان نده";
    public const string CloseLabel = "بستن";

    public static In_AppMessaging Build(Component canvas, string imageBaseAddress)
    {
        var root = canvas.AddRect("In-App Messages", UIAnchor.Stretch);
        var panel = root.AddPanel(TemplateName, UIAnchor.Center, new Vector2(1000f, 560f), Vector2.Zero, new Color(0.09f, 0.1f, 0.14f), 26f);
        panel.outlineColor = new Color(0.95f, 0.75f, 0.25f);
        panel.outlineWidth = 3f;

        // The picture spans 40 to 440 of the 1000 width and the texts 460 to 960, leaving a gap of
        // 20. Down the right side, title, description and toggle end at 120, 325 and 396, above
        // the buttons that start at 424.
        panel.AddRawImage(In_AppMessaging.ImageChild, UIAnchor.TopLeft, new Vector2(400f, 300f), new Vector2(40f, -40f), Placeholder());
        var title = panel.AddText(In_AppMessaging.TitleChild, "", UIAnchor.TopRight, new Vector2(500f, 80f), new Vector2(-40f, -40f), 46f, TextAnchor.MiddleRight, Color.white);
        title.bold = true;
        var description = panel.AddText(In_AppMessaging.DescriptionChild, "", UIAnchor.TopRight, new Vector2(500f, 190f), new Vector2(-40f, -135f), 32f, TextAnchor.UpperRight, new Color(0.88f, 0.9f, 0.94f));
        description.wrap = true;
        description.lineSpacing = 1.25f;

        panel.AddButton(In_AppMessaging.OkButtonChild, "", UIAnchor.BottomRight, new Vector2(320f, 96f), new Vector2(-40f, 40f), color: new Color(0.16f, 0.55f, 0.3f), fontSize: 40f);
        panel.AddButton(In_AppMessaging.CloseButtonChild, CloseLabel, UIAnchor.BottomLeft, new Vector2(220f, 96f), new Vector2(40f, 40f), color: new Color(0.33f, 0.35f, 0.4f), fontSize: 38f);
        panel.AddToggle(In_AppMessaging.DontShowAgainChild, DontShowAgainLabel, UIAnchor.TopRight, new Vector2(500f, 56f), new Vector2(-40f, -340f));
        panel.gameObject.SetActive(false);

        // The component sits on the active root, since on the inactive template its Start would
        // not run; clones become children of this root too.
        var messaging = root.gameObject.AddComponent<In_AppMessaging>();
        messaging.MessagePannel = panel.gameObject;
        messaging.ImageBaseAddress = imageBaseAddress;
        return messaging;
    }

    /// <summary>What a panel shows until its picture arrives, or when it cannot: a night road under a moon.</summary>
    public static Texture2D Placeholder()
    {
        const int w = 200, h = 150;
        var texture = new Texture2D(w, h) { name = "Message Placeholder" };
        var pixels = new Color[w * h];
        for (var y = 0; y < h; y++)
        {
            var t = y / (float)(h - 1);
            for (var x = 0; x < w; x++)
            {
                // Top rows first: sky above the horizon, the road below it narrowing to the horizon.
                var sky = Color.Lerp(new Color(0.1f, 0.14f, 0.3f), new Color(0.5f, 0.32f, 0.4f), t / 0.6f);
                var c = t < 0.6f ? sky : new Color(0.16f, 0.17f, 0.2f);
                // Half the road's width in pixels: 0 at the horizon, 90 in the bottom row. It is
                // negative in the sky, so the tests below check t first.
                var half = (t - 0.6f) / 0.4f * w * 0.45f;
                if (t >= 0.6f && MathF.Abs(x - w / 2f) > half + 2f)
                {
                    c = new Color(0.12f, 0.3f, 0.18f);
                }
                else if (t >= 0.6f && MathF.Abs(x - w / 2f) < 1.5f + half * 0.03f && (int)(MathF.Sqrt(t - 0.6f) * 40f) % 2 == 0)
                {
                    // The square root makes the centre dashes longer towards the viewer.
                    c = new Color(0.95f, 0.85f, 0.4f);
                }
                // Tested last so the moon, centred at (150, 30), covers the sky colour.
                if (Vector2.Distance(new Vector2(x, y), new Vector2(w * 0.75f, h * 0.2f)) < 12f)
                {
                    c = new Color(0.97f, 0.95f, 0.85f);
                }
                pixels[y * w + x] = c;
            }
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }
}
