using System.Collections;
using Khiaban.Engine;

namespace Khiaban.Game.ui;

/// <summary>Removes its object <see cref="WaitTaime"/> seconds of game time after it starts.</summary>
public class Destroy : Behaviour
{
    public float WaitTaime = 1f;

    protected override void Start() => StartCoroutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(WaitTaime);
        EngineObject.Destroy(gameObject);
    }
}
