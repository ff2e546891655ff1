using Khiaban.Engine;

namespace Khiaban.Game.ui;

/// <summary>Shows one of its objects when it starts. The draw stops short of the last one, so a list of one always shows it.</summary>
public class Random_Show : Behaviour
{
    public List<GameObject> objs = [];

    protected override void Start()
    {
        if (objs.Count == 0)
        {
            Debug.LogError($"Random_Show on \"{gameObject.name}\": the list of objects is empty; nothing is shown.");
            return;
        }
        var chosen = objs[Random.Range(0, objs.Count - 1)];
        if (chosen is null || !chosen)
        {
            Debug.LogError($"Random_Show on \"{gameObject.name}\": the drawn object is missing; nothing is shown.");
            return;
        }
        chosen.SetActive(true);
    }
}
