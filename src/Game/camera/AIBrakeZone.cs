using Khiaban.Engine;

namespace Khiaban.Game.camera;

/// <summary>A trigger volume along a track: AI cars inside it keep to <see cref="targetSpeed"/> (km/h).</summary>
public class AIBrakeZone : Behaviour
{
    public float targetSpeed = 50f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<AIBreakHelper>() is not { } helper)
        {
            return;
        }
        Debug.Log("Enter");
        helper.Driver()?.EnterBrakeZone(targetSpeed);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<AIBreakHelper>() is not { } helper)
        {
            return;
        }
        Debug.Log("Exit");
        helper.Driver()?.ExitBrakeZone();
    }
}
