using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.settings;
using Khiaban.Game.ui;

namespace Khiaban.Game.scenes;

/// <summary>
/// The garage until the showroom is built: a title, the coin counter, the way to the city, the
/// settings, and a menu that slides up with the help and quitting.
/// </summary>
public static class GarageScene
{
    public const string Name = "Garage";
    public const string Title = "گاراژ";
    public const string ToCityButton = "To City";
    public const string SettingsButton = "Settings Button";
    public const string MenuButton = "Menu";
    public const string DrawerName = "Menu Drawer";

    public static void Build(Scene scene)
    {
        // Both return the kept controllers of a run that began at the splash; made here only when a run starts in the garage.
        SaveController.CreateKept();
        SceneController.CreateKept();

        var canvas = UIBuilder.CreateCanvas();
        canvas.AddPanel("Background", UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.07f, 0.08f, 0.11f), 0f);
        canvas.AddPanel("Floor", UIAnchor.StretchBottom, new Vector2(0f, 380f), Vector2.Zero, new Color(0.12f, 0.13f, 0.16f), 0f);
        canvas.AddText("Title", Title, UIAnchor.TopRight, new Vector2(700f, 130f), new Vector2(-60f, -40f), 96f, TextAnchor.MiddleRight, Color.white);
        canvas.AddText("Subtitle", "ویترین خودروها به‌زودی اینجاست", UIAnchor.TopRight, new Vector2(900f, 70f), new Vector2(-60f, -170f), 40f, TextAnchor.MiddleRight, new Color(0.7f, 0.74f, 0.8f));
        AddCoinCounter(canvas);

        var change = canvas.gameObject.AddComponent<ChangeScene>();
        var options = canvas.gameObject.AddComponent<ApplicationOptions>();
        canvas.AddButton(ToCityButton, "رفتن به شهر", UIAnchor.BottomRight, new Vector2(420f, 120f), new Vector2(-60f, 60f),
            () => change.Set(CityScene.Name), new Color(0.15f, 0.55f, 0.3f), 52f);

        var settings = SettingsPanel.Build(canvas);
        canvas.AddButton(SettingsButton, "تنظیمات", UIAnchor.BottomRight, new Vector2(300f, 120f), new Vector2(-510f, 60f),
            () => settings.SetActive(true), fontSize: 48f);

        var help = HelpScreen.Build(canvas);
        var drawer = BuildDrawer(canvas);
        drawer.AddButton("Help", "راهنما", UIAnchor.Top, new Vector2(300f, 100f), new Vector2(0f, -40f),
            () => help.HelpIndexObject?.SetActive(true), fontSize: 42f);
        drawer.AddButton("Exit", "خروج", UIAnchor.Top, new Vector2(300f, 100f), new Vector2(0f, -160f), options.ExitGame, new Color(0.55f, 0.16f, 0.14f), 42f);
        // The settings and the help lie over every button, so they go last.
        settings.transform.SetAsLastSibling();
        help.HelpIndexObject?.transform.SetAsLastSibling();
    }

    /// <summary>The wallet at the top-left: a coin and the number of coins.</summary>
    public static CreditInfo AddCoinCounter(Component canvas)
    {
        var box = canvas.AddPanel("Coins", UIAnchor.TopLeft, new Vector2(360f, 100f), new Vector2(50f, -50f), new Color(0f, 0f, 0f, 0.45f), 50f);
        var coin = box.AddPanel("Coin", UIAnchor.Left, new Vector2(70f, 70f), new Vector2(15f, 0f), new Color(0.98f, 0.78f, 0.18f), 35f);
        coin.outlineColor = new Color(0.75f, 0.5f, 0.05f);
        coin.outlineWidth = 5f;
        var label = box.AddText("Coin Text", "", UIAnchor.Stretch, new Vector2(-130f, 0f), new Vector2(40f, 0f), 52f, TextAnchor.MiddleCenter, Color.white);
        var counter = box.gameObject.AddComponent<CreditInfo>();
        counter.CoinText = label;
        return counter;
    }

    /// <summary>A small menu waiting below the left edge of the screen that slides up over the menu button and back down.</summary>
    private static Image BuildDrawer(Canvas canvas)
    {
        var size = new Vector2(360f, 300f);
        var hidden = canvas.AddRect("Drawer Hidden Place", UIAnchor.BottomLeft, size, new Vector2(40f, -size.Y));
        var shown = canvas.AddRect("Drawer Shown Place", UIAnchor.BottomLeft, size, new Vector2(40f, 180f));
        var drawer = canvas.AddPanel(DrawerName, UIAnchor.BottomLeft, size, new Vector2(40f, -size.Y), new Color(0.1f, 0.12f, 0.16f, 0.97f), 24f);
        var menu = drawer.gameObject.AddComponent<MenuMovement>();
        menu.obj = drawer.rectTransform;
        menu.FirstPos = hidden;
        menu.SecondPos = shown;
        menu.time = 0.3f;
        canvas.AddButton(MenuButton, "منو", UIAnchor.BottomLeft, new Vector2(240f, 100f), new Vector2(60f, 60f), menu.Move, fontSize: 44f);
        return drawer;
    }
}
