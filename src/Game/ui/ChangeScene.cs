using Khiaban.Engine;

namespace Khiaban.Game.ui;

/// <summary>Sits on buttons and menus: hands a scene change to the run's scene controller.</summary>
public class ChangeScene : Behaviour
{
    public string[] WorldNames = [];

    public void Set(string sceneName)
    {
        var controller = FindObjectOfType<SceneController>();
        if (controller is null)
        {
            Debug.LogError($"ChangeScene on \"{gameObject.name}\": no scene controller is loaded, so \"{sceneName}\" is not loaded; the current scene stays.");
            return;
        }
        controller.LoadScene(sceneName);
    }
}
