using Khiaban.Engine;

namespace Khiaban.Game.online;

/// <summary>Pops floating texts (a coin amount after a pick-up) from inactive templates; each copy removes itself.</summary>
public class UINotifManager : Behaviour
{
    /// <summary>Inactive templates, each with a <see cref="UINotifShower"/>; an active one would count down and remove itself.</summary>
    public List<GameObject> notifUi = [];

    /// <summary>Shows a copy of template <paramref name="n"/> where the template stands, beside it under the same parent.</summary>
    public void PopMassage(int n)
    {
        if (n < 0 || n >= notifUi.Count || !notifUi[n])
        {
            Debug.LogError($"{name} has no floating popup {n} (it has {notifUi.Count}); nothing is shown.");
            return;
        }
        var template = notifUi[n];
        var copy = Instantiate(template, template.transform.parent, false);
        copy.SetActive(true);
    }
}
