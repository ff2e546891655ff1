/*
 * Builds the garage's reward screen and leaves it hidden. The panel and its list sit under a
 * full-size backdrop, so switching that one object opens or closes the whole screen. ScoreInfo
 * gets the label for the score, and RewardTable gets one blank row and the catalogue's cars. The
 * backdrop goes back to the caller, while the button that opens it is put straight on the canvas.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content;
using Khiaban.Game.missions;
using Khiaban.Game.ui;

namespace Khiaban.Game.scenes;

/// <summary>The garage's reward screen: the score, the remote reward table as a list with a claim button per row, and a way back; the returned backdrop is shown and hidden.</summary>
public static class GarageRewards
{
    public const string OpenButton = "Rewards Button";
    public const string PanelName = "Reward Table";
    public const string ItemName = "Reward Item";
    public const string CloseButton = "Close Rewards";

    public static GameObject Build(Canvas canvas)
    {
        var dark = new Color(0.08f, 0.09f, 0.12f, 1f);
        var gold = new Color(1f, 0.76f, 0.16f);
        // Dimmed behind, as every dialog: the garage's buttons around the list take no clicks while it is open.
        var backdrop = canvas.AddPanel(PanelName + " Backdrop", UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, Dialog.BackdropColor, 0f).gameObject;
        var panel = backdrop.transform.AddPanel(PanelName, UIAnchor.Center, new Vector2(900f, 760f), Vector2.Zero, dark, 28f);
        panel.outlineColor = gold with { a = 0.7f };
        panel.outlineWidth = 3f;
        panel.AddText("Title", "جایزه‌های امتیاز", UIAnchor.TopRight, new Vector2(500f, 80f), new Vector2(-40f, -24f), 50f, TextAnchor.MiddleRight, gold).bold = true;
        var score = panel.AddRect("Score", UIAnchor.TopLeft, new Vector2(320f, 80f), new Vector2(40f, -24f));
        score.AddText("Caption", "امتیاز شما", UIAnchor.Right, new Vector2(180f, 60f), Vector2.Zero, 30f, TextAnchor.MiddleRight, new Color(0.8f, 0.82f, 0.86f));
        var value = score.AddText("Value", "0", UIAnchor.Left, new Vector2(140f, 60f), Vector2.Zero, 44f, TextAnchor.MiddleLeft, Color.white);
        value.bold = true;
        score.gameObject.AddComponent<ScoreInfo>().Text = value;

        var list = panel.AddScrollList("List", UIAnchor.Top, new Vector2(840f, 520f), new Vector2(0f, -120f), spacing: 14f);
        // This single row is laid out with empty texts and handed to the table as its UIItem. The
        // row's own panel is the button's target graphic, so the row itself is the claim button.
        var item = list.content!.AddPanel(ItemName, UIAnchor.Top, new Vector2(820f, 96f), Vector2.Zero, new Color(0.16f, 0.18f, 0.24f, 1f), 18f).WithPreferredSize(height: 96f);
        var button = item.gameObject.AddComponent<Button>();
        button.targetGraphic = item;
        item.AddText("Reward Title", "", UIAnchor.Right, new Vector2(420f, 60f), new Vector2(-24f, 0f), 34f, TextAnchor.MiddleRight, Color.white).bold = true;
        item.AddText("Required Score Title", "", UIAnchor.Left, new Vector2(300f, 50f), new Vector2(150f, 0f), 26f, TextAnchor.MiddleLeft, new Color(0.78f, 0.8f, 0.86f));
        var claimed = item.AddPanel("Recived", UIAnchor.Left, new Vector2(120f, 56f), new Vector2(16f, 0f), new Color(0.2f, 0.62f, 0.35f), 28f);
        claimed.AddText("Label", "دریافت شد", UIAnchor.Stretch, Vector2.Zero, fontSize: 24f, color: Color.white);
        // Hidden, so the blank row does not show in the list.
        item.gameObject.SetActive(false);

        var table = panel.gameObject.AddComponent<RewardTable>();
        table.UIItem = item.gameObject;
        // Spread into a new collection, so the table does not share the catalogue's own.
        table.carSOs = [.. CarCatalogue.Cars];
        panel.AddButton(CloseButton, "بستن", UIAnchor.Bottom, new Vector2(260f, 84f), new Vector2(0f, 28f), () => backdrop.SetActive(false), new Color(0.3f, 0.32f, 0.38f), 32f);
        // The screen starts closed; from here on the two buttons switch it.
        backdrop.SetActive(false);
        // A child of the canvas and not of the backdrop, or it would vanish with the screen it has
        // to open. The colour replaces red, green and blue, so only the alpha of gold is kept.
        canvas.AddButton(OpenButton, "جایزه‌ها", UIAnchor.BottomLeft, new Vector2(240f, 100f), new Vector2(320f, 60f), () => backdrop.SetActive(true), gold with { r = 0.85f, g = 0.6f, b = 0.1f }, 44f);
        return backdrop;
    }
}
