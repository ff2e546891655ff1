using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ui;

namespace Khiaban.Game.missions;

/// <summary>Result panels are filled by the fixed names of their children; a missing one is logged and the rest still filled.</summary>
internal static class PanelLabels
{
    public static void SetNumber(GameObject panel, string child, int value, string who)
    {
        if (panel.transform.Find(child)?.GetComponentInChildren<Text>() is { } label)
        {
            label.text = NumberText.Of(value);
        }
        else
        {
            Debug.LogError($"{who}: the panel {panel.name} has no label \"{child}\".");
        }
    }
}
