using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.scenes;

/// <summary>Drives a stress-scene car round a ring about the centre, facing along it, with its wheels turning.</summary>
public sealed class StressDriver : Behaviour
{
    public float radius = 20f;
    public float speed = 10f;
    public float angle;

    protected override void Update()
    {
        angle += speed / radius * Time.deltaTime;
        var position = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
        // Moving anticlockwise seen from above, the car faces along the ring's tangent.
        var forward = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle));
        transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z)));
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * radius / 0.34f);
        for (var i = 2; i < transform.childCount; i++)
        {
            transform.GetChild(i).localRotation = spin;
        }
    }
}
