using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.settings;

/// <summary>
/// Builds the city's pause: a pause button, and a panel that stops game time while it is open
/// (<see cref="GameSpeedSetter"/>) with resume, settings and back-to-garage. The settings panel
/// opens over it.
/// </summary>
public static class PausePanel
{
    public const string PauseText = "توقف";
    public const string Title = "بازی متوقف شد";
    public const string ResumeText = "ادامه";
    public const string SettingsText = "تنظیمات";
    public const string GarageText = "بازگشت به گاراژ";
    public const string GarageScene = "Garage";

    /// <summary>
    /// <paramref name="backToGarage"/> leaves the city (the scene controller's change through the
    /// loading scene); without it the garage scene is loaded directly. Without a
    /// <paramref name="settingsPanel"/> (the scene's own, built with its weather list) one is built.
    /// </summary>
    public static PauseMenu Build(Component parent, Action? backToGarage = null, GameObject? settingsPanel = null)
    {
        var menu = parent.AddRect("Pause Menu", UIAnchor.Center, Vector2.Zero).gameObject.AddComponent<PauseMenu>();
        parent.AddButton("Pause Button", PauseText, UIAnchor.TopRight, new Vector2(160f, 80f), new Vector2(-24f, -24f), menu.Open, new Color(0.12f, 0.14f, 0.2f, 0.85f), 32f);

        var panel = parent.AddPanel("Pause Panel", UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f), 0f);
        panel.gameObject.SetActive(false);
        panel.gameObject.AddComponent<GameSpeedSetter>();
        var box = panel.AddPanel("Pause Box", UIAnchor.Center, new Vector2(640f, 560f), Vector2.Zero, new Color(0.07f, 0.08f, 0.11f, 0.96f), 28f);
        box.AddText("Pause Title", Title, UIAnchor.Top, new Vector2(560f, 90f), new Vector2(0f, -30f), 50f);
        var size = new Vector2(460f, 96f);
        box.AddButton("Pause Resume", ResumeText, UIAnchor.Top, size, new Vector2(0f, -150f), menu.Close, new Color(0.2f, 0.6f, 0.35f), 40f);
        box.AddButton("Pause Settings", SettingsText, UIAnchor.Top, size, new Vector2(0f, -270f), menu.OpenSettings, fontSize: 40f);
        box.AddButton("Pause Garage", GarageText, UIAnchor.Top, size, new Vector2(0f, -390f), backToGarage ?? (static () => SceneManager.LoadScene(GarageScene)),
            new Color(0.75f, 0.25f, 0.22f), 40f);

        menu.Panel = panel.gameObject;
        // The settings are drawn over the pause panel: built after it, or moved after it.
        if (settingsPanel is not null)
        {
            settingsPanel.transform.SetAsLastSibling();
        }
        menu.SettingsPanel = settingsPanel ?? SettingsPanel.Build(parent);
        return menu;
    }
}
