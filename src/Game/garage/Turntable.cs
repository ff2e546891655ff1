using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.garage;

/// <summary>Turns its object slowly about the vertical axis, carrying the shown car with it.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 8f;
    /// <summary>While this camera shows a close-up the stand stops, so the car stays in the fixed view.</summary>
    public GarageCamera? holdWhile;

    protected override void Update()
    {
        if (holdWhile && holdWhile!.SpecialView)
        {
            return;
        }
        transform.Rotate(new Vector3(0f, degreesPerSecond * Time.deltaTime, 0f), Space.World);
    }
}
