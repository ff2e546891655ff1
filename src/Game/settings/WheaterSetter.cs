using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.ui;

namespace Khiaban.Game.settings;

/// <summary>Shows the stored weather on the check list beside it, and stores a new choice; bound to the list's event.</summary>
public class WheaterSetter : Behaviour
{
    protected override void Start()
    {
        var list = GetComponent<CheckListBehavoir>();
        if (list is null)
        {
            Debug.LogError($"WheaterSetter on {name}: no weather check list on this object.");
            return;
        }
        list.Check(CGData.Data.Wheater);
    }

    public void Check(int i) => CGData.Data.Wheater = i;
}
