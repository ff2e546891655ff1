using Khiaban.Engine;

namespace Khiaban.Game.ui;

/// <summary>Shows the first-run help until the player closes it once; the "Help" key's presence is the whole record.</summary>
public class HelpChecker1 : Behaviour
{
    public const string HelpKey = "Help";

    public GameObject? HelpIndexObject;

    protected override void OnEnable()
    {
        if (HelpIndexObject is null || !HelpIndexObject)
        {
            Debug.LogError($"HelpChecker1 on \"{gameObject.name}\": no help object is set, so there is nothing to show or hide.");
            return;
        }
        HelpIndexObject.SetActive(!PlayerPrefs.HasKey(HelpKey));
    }

    /// <summary>Bound to the help's close button: the help stays hidden from the next enabling on.</summary>
    public void EndHelp() => PlayerPrefs.SetInt(HelpKey, 0);
}
