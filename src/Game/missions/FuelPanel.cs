/*
 * Puts together the fuel panel and the fuel gauge in code and wires them to the behaviours that
 * run them. Build adds a FuelCheckerUI to the canvas first, so its methods can serve as click
 * handlers, then hands it the objects it shows and hides. BuildGauge works apart from that: it
 * makes a bar whose width FuelInfoUI sets from the tank.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ads;
using Khiaban.Game.settings;
using Khiaban.Game.ui;

namespace Khiaban.Game.missions;

/// <summary>Builds the city's fuel panel (buy, tow, close) and the fuel gauge.</summary>
public static class FuelPanel
{
    public const string Title = "بنزین";
    public const string EmptyMessage = "باک خالی است. بنزین بخرید.";
    public const string StationMessage = "به پمپ بنزین رسیدید. بنزین بخرید.";
    /// <summary>
    /// The name of the button's object, not its caption; the caption is BuyText.
    /// </summary>
    public const string OpenButton = "Fuel Open";
    public const string PanelName = "Fuel Panel";
    public const string BuyText = "خرید بنزین";
    public const string TowText = "یدک‌کش رایگان";
    public const string TowNote = "سکه کافی ندارید؛ یدک‌کش شما را تا پمپ بنزین می‌رساند.";
    public const string CloseText = "بستن";
    public const string CoinsWord = "سکه";
    public const string GaugeLabel = "بنزین";

    /// <summary>
    /// The panel starts hidden and stops game time while shown; the returned logic sits on
    /// <paramref name="canvas"/>. Below the gauge waits the button that brings the panel back
    /// while the tank is empty.
    /// </summary>
    public static FuelCheckerUI Build(Component canvas, int fuelCost = 300, float addAmount = 5f, float towAmount = 3f)
    {
        // On the canvas rather than the panel, because its Update has to bring up the reopen
        // button while the panel is hidden.
        var ui = canvas.gameObject.AddComponent<FuelCheckerUI>();
        ui.FuelCost = fuelCost;
        ui.AddAmount = addAmount;
        ui.TowAmount = towAmount;

        var reopen = canvas.AddButton(OpenButton, BuyText, UIAnchor.Top, new Vector2(320f, 76f), new Vector2(0f, -100f), ui.Open, new Color(0.85f, 0.45f, 0.1f, 0.95f), 34f);
        reopen.gameObject.SetActive(false);
        ui.OpenButton = reopen.gameObject;

        var panel = canvas.AddPanel(PanelName, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f), 0f);
        // Hidden before GameSpeedSetter is added, so that building the panel does not pause the
        // game.
        panel.gameObject.SetActive(false);
        panel.gameObject.AddComponent<GameSpeedSetter>();
        var box = panel.AddPanel("Fuel Box", UIAnchor.Center, new Vector2(700f, 720f), Vector2.Zero, new Color(0.07f, 0.08f, 0.11f, 0.96f), 28f);
        box.AddText("Fuel Title", Title, UIAnchor.Top, new Vector2(600f, 90f), new Vector2(0f, -30f), 54f);
        // Only the starting text: FuelCheckerUI.Open picks the empty or station message at each
        // opening.
        ui.MessageText = box.AddText("Fuel Message", EmptyMessage, UIAnchor.Top, new Vector2(640f, 70f), new Vector2(0f, -120f), 34f);
        var size = new Vector2(520f, 96f);
        var buy = box.AddButton("Fuel Buy", "", UIAnchor.Top, size, new Vector2(0f, -210f), ui.Buy, new Color(0.2f, 0.6f, 0.35f), 38f);
        if (buy.transform.Find("Label")?.GetComponent<Text>() is { } caption)
        {
            // The caption reads the parameter while Buy charges ui.FuelCost, so changing that
            // field after Build would leave the old price showing.
            FigureLabel.Follow(caption, () => $"{BuyText} ({NumberText.Of(fuelCost)} {CoinsWord})");
        }
        ui.AdButton = AdsRig.FuelVideoButton(box, new Vector2(0f, -320f), size, ui.FillByAd);
        ui.AdButton.SetActive(false);
        // The button and its note share one parent, which is what ui.TowButton holds, so a single
        // SetActive switches both.
        var tow = box.AddRect("Fuel Tow", UIAnchor.Top, new Vector2(640f, 170f), new Vector2(0f, -430f));
        tow.AddButton("Fuel Tow Button", TowText, UIAnchor.Top, size, Vector2.Zero, ui.Tow, new Color(0.85f, 0.55f, 0.15f), 38f);
        tow.AddText("Fuel Tow Note", TowNote, UIAnchor.Bottom, new Vector2(640f, 60f), Vector2.Zero, 26f);
        box.AddButton("Fuel Close", CloseText, UIAnchor.Bottom, new Vector2(300f, 80f), new Vector2(0f, 24f), ui.Close, fontSize: 34f);
        ui.UIobj = panel.gameObject;
        ui.TowButton = tow.gameObject;
        tow.gameObject.SetActive(false);
        return ui;
    }

    /// <summary>The gauge bar in a labelled frame; the bar empties toward the right, the way the interface reads.</summary>
    public static FuelInfoUI BuildGauge(Component canvas, UIAnchor anchor, Vector2 position, float width = 360f)
    {
        var frame = canvas.AddPanel("Fuel Gauge", anchor, new Vector2(width + 150f, 64f), position, new Color(0f, 0f, 0f, 0.45f), 22f);
        frame.AddText("Fuel Gauge Label", GaugeLabel, UIAnchor.Right, new Vector2(120f, 60f), new Vector2(-10f, 0f), 32f, TextAnchor.MiddleCenter, Color.white);
        var back = frame.AddPanel("Fuel Gauge Back", UIAnchor.Left, new Vector2(width, 34f), new Vector2(14f, 0f), new Color(0.2f, 0.2f, 0.22f, 0.9f), 10f);
        var bar = back.AddPanel("Fuel Gauge Bar", UIAnchor.Right, new Vector2(width, 34f), Vector2.Zero, new Color(0.95f, 0.62f, 0.12f), 10f);
        // Pinned at the right edge, so a narrower bar shrinks from the left. FuelInfoUI takes the
        // width built here as a full tank: at 360 wide, 25 of 50 units gives 180.
        bar.rectTransform.pivot = new Vector2(1f, 0.5f);
        var gauge = bar.gameObject.AddComponent<FuelInfoUI>();
        // Must be set before the gauge's Start, which logs an error and measures nothing without
        // it.
        gauge.RectTransform = bar.rectTransform;
        return gauge;
    }
}
