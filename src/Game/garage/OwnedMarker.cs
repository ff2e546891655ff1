using Khiaban.Engine;

namespace Khiaban.Game.garage;

/// <summary>Shows its mark while the shown car owns the part of the button beside it.</summary>
public sealed class OwnedMarker : Behaviour
{
    public GameObject? mark;

    protected override void LateUpdate()
    {
        if (!mark)
        {
            return;
        }
        var owned = GetComponent<CarTexture>()?.owned ?? GetComponent<WheelInstance>()?.owned ?? GetComponent<SpoilerInstance>()?.owned ?? false;
        if (mark!.activeSelf != owned)
        {
            mark.SetActive(owned);
        }
    }
}
