using Khiaban.Engine;

namespace Khiaban.Game.settings;

/// <summary>Opens and closes the pause panel, from its buttons or the Escape key.</summary>
public class PauseMenu : Behaviour
{
    public GameObject? Panel;
    public GameObject? SettingsPanel;

    public bool isOpen => Panel && Panel!.activeSelf;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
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
