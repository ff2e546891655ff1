using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.settings;

namespace Khiaban.Game.vehicle;

/// <summary>
/// Spray thrown up behind the rear wheels on a wet road: more of it the faster the car goes, none
/// in dry weather or at a crawl. The car's speed over the ground comes from its <see cref="CarLamps"/>.
/// </summary>
public class WheelSpray : Behaviour
{
    // Below this speed (m/s) the tyres leave the water where it is; per m/s above it, droplets a second per wheel.
    public const float StartSpeed = 4f;
    public const float RatePerSpeed = 5f;
    public const float MaxRate = 90f;

    public CarLamps? lamps;

    /// <summary>One emitter behind each rear wheel.</summary>
    public List<ParticleSystem> emitters = [];

    /// <summary>Adds an emitter just behind a wheel whose pivot is <paramref name="pivot"/>, at the road.</summary>
    public void AddWheel(Transform pivot, float wheelRadius)
    {
        var holder = new GameObject("Wheel Spray", pivot.parent);
        holder.transform.localPosition = pivot.localPosition + new Vector3(0f, 0.12f - wheelRadius, -wheelRadius);
        // Backwards and a little up.
        holder.transform.localRotation = Euler.ToQuaternion(-18f, 180f, 0f);
        var spray = holder.AddComponent<ParticleSystem>();
        spray.playOnAwake = false;
        spray.emissionRate = 0f;
        spray.shape = ParticleShape.Cone;
        spray.coneAngle = 22f;
        spray.radius = 0.12f;
        spray.startLifetime = 0.5f;
        spray.startSpeed = 2.5f;
        spray.startSize = 0.35f;
        spray.endSize = 1.3f;
        spray.startColor = new Color(0.78f, 0.8f, 0.84f, 0.2f);
        spray.endColor = new Color(0.78f, 0.8f, 0.84f, 0f);
        spray.gravity = new Vector3(0f, -3f, 0f);
        spray.maxParticles = 40;
        spray.shadowCastingMode = ShadowCastingMode.Off;
        emitters.Add(spray);
    }

    /// <summary>Droplets a second per wheel at <paramref name="speed"/> m/s on a road that is <paramref name="wet"/>.</summary>
    public static float Rate(bool wet, float speed) => wet ? Math.Clamp((speed - StartSpeed) * RatePerSpeed, 0f, MaxRate) : 0f;

    protected override void Awake() => lamps ??= GetComponent<CarLamps>();

    protected override void LateUpdate()
    {
        var rate = Rate(WeatherState.isWet, lamps is { } l && l ? l.groundSpeed : 0f);
        foreach (var spray in emitters)
        {
            if (!spray)
            {
                continue;
            }
            spray.emissionRate = rate;
            if (rate > 0f && !spray.isEmitting)
            {
                spray.Play();
            }
            else if (rate <= 0f && spray.isEmitting)
            {
                spray.Stop();
            }
        }
    }
}
