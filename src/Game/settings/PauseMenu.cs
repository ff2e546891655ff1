using Khiaban.Engine;

namespace Khiaban.Game.settings;

/// <summary>Opens and closes the pause panel, from its buttons, the Escape key or the "Pause" button (a gamepad's Start).</summary>
public class PauseMenu : Behaviour
{
    public const string PauseButton = "Pause";

    public GameObject? Panel;
    public GameObject? SettingsPanel;

    public bool isOpen => Panel && Panel!.activeSelf;

    protected override void Update()
    {
        // One toggle a frame, though Escape is also bound to "Pause".
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetButtonDown(PauseButton))
        {
            if (SettingsPanel && SettingsPanel!.activeSelf)
            {
                SettingsPanel.SetActive(false);
            }
            else if (isOpen)
            {
                Close();
            }
            else
            {
                Open();
            }
        }
    }

    public void Open() => Panel?.SetActive(true);

    public void Close()
    {
        if (SettingsPanel)
        {
            SettingsPanel!.SetActive(false);
        }
        Panel?.SetActive(false);
    }

    public void OpenSettings() => SettingsPanel?.SetActive(true);
}
