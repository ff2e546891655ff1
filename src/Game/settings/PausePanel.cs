using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ui;

namespace Khiaban.Game.settings;

/// <summary>
/// Builds the city's pause: a pause button, and a panel that stops game time while it is open
/// (<see cref="GameSpeedSetter"/>) with resume, settings and back-to-garage. The settings panel
/// opens over it.
/// </summary>
public static class PausePanel
{
    public const string PanelName = "Pause Panel";
    public const string PauseText = "توقف";
    public const string Title = "بازی متوقف شد";
    public const string ResumeText = "ادامه";
    public const string SettingsText = "تنظیمات";
    public const string GarageText = "بازگشت به گاراژ";
    public const string GarageScene = "Garage";
    public const string ConfirmText = "به گاراژ برمی‌گردید؟ مسابقه یا مأموریتِ نیمه‌کاره تمام می‌شود.";
    public const string ConfirmYesText = "بله، برگرد";
    public const string ConfirmNoText = "نه، بمان";

    /// <summary>
    /// <paramref name="backToGarage"/> leaves the city (the scene controller's change through the
    /// loading scene); without it the garage scene is loaded directly. Without a
    /// <paramref name="settingsPanel"/> (the scene's own, built with its weather list) one is built.
    /// </summary>
    public static PauseMenu Build(Component parent, Action? backToGarage = null, GameObject? settingsPanel = null)
    {
        var menu = parent.AddRect("Pause Menu", UIAnchor.Center, Vector2.Zero).gameObject.AddComponent<PauseMenu>();
        var pause = parent.AddButton("Pause Button", PauseText, UIAnchor.TopRight, new Vector2(160f, 80f), new Vector2(-24f, -24f), menu.Open, new Color(0.12f, 0.14f, 0.2f, 0.85f), 32f);

        var (panel, box) = Dialog.Build(parent, PanelName, "Pause Box", new Vector2(640f, 560f));
        panel.SetActive(false);
        panel.AddComponent<GameSpeedSetter>();
        box.AddText("Pause Title", Title, UIAnchor.Top, new Vector2(560f, 90f), new Vector2(0f, -30f), 50f);
        var size = new Vector2(460f, 96f);
        Icons.AddTo(pause, Icons.Pause, 30f);
        Icons.AddTo(box.AddButton("Pause Resume", ResumeText, UIAnchor.Top, size, new Vector2(0f, -150f), menu.Close, new Color(0.2f, 0.6f, 0.35f), 40f), Icons.Play);
        Icons.AddTo(box.AddButton("Pause Settings", SettingsText, UIAnchor.Top, size, new Vector2(0f, -270f), menu.OpenSettings, fontSize: 40f), Icons.Settings);
        var confirm = Confirmation(panel.transform, backToGarage ?? (static () => SceneManager.LoadScene(GarageScene)));
        Icons.AddTo(box.AddButton("Pause Garage", GarageText, UIAnchor.Top, size, new Vector2(0f, -390f), () => confirm.SetActive(true),
            new Color(0.75f, 0.25f, 0.22f), 40f), Icons.Garage);
        panel.AddComponent<DialogCloser>().dialog = confirm;

        menu.Panel = panel;
        // The settings are drawn over the pause panel: built after it, or moved after it.
        if (settingsPanel is not null)
        {
            settingsPanel.transform.SetAsLastSibling();
        }
        menu.SettingsPanel = settingsPanel ?? SettingsPanel.Build(parent);
        return menu;
    }

    /// <summary>Leaving the city ends a race or a job under way, so it is asked once more.</summary>
    private static GameObject Confirmation(Component pausePanel, Action leave)
    {
        var (root, box) = Dialog.Build(pausePanel, "Pause Garage Confirm", "Pause Garage Confirm Box", new Vector2(760f, 380f));
        root.SetActive(false);
        box.AddText("Pause Garage Question", ConfirmText, UIAnchor.Top, new Vector2(680f, 140f), new Vector2(0f, -30f), 40f);
        var size = new Vector2(300f, 96f);
        box.AddButton("Pause Garage Yes", ConfirmYesText, UIAnchor.Bottom, size, new Vector2(170f, 40f), leave, new Color(0.75f, 0.25f, 0.22f), 38f);
        box.AddButton("Pause Garage No", ConfirmNoText, UIAnchor.Bottom, size, new Vector2(-170f, 40f), () => root.SetActive(false), new Color(0.2f, 0.6f, 0.35f), 38f);
        return root;
    }
}
