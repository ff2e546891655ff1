/*
 * Prepares what the car works with besides its engine model. Awake runs the wheel search first,
 * then sound, flames and lamps; the beam setters run the lamp step again on each change. Sound and
 * flames are left in fields that the frame and physics steps use later. The two number checks at
 * the end guard the property setters and the driver input.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.VehiclePhysics;

// The parts the car finds or makes on its object: wheels, engine sound, exhaust flames, lamps.
public sealed partial class CarController
{
    private void FindWheels()
    {
        // One filled list is enough to turn the search off, so wheels set by hand must cover both
        // axles.
        if (frontWheels.Count == 0 && rearWheels.Count == 0)
        {
            foreach (var wheel in GetComponentsInChildren<WheelCollider>())
            {
                var local = transform.InverseTransformPoint(wheel.transform.position);
                (local.Z >= 0f ? frontWheels : rearWheels).Add(wheel);
            }
        }
        if (frontWheels.Count + rearWheels.Count == 0)
        {
            Debug.LogError($"CarController on {name} has no WheelColliders; the car will not drive.");
        }
        foreach (var wheel in allWheels)
        {
            if (wheel)
            {
                // FixedUpdate calls Simulate on these wheels itself, after setting their torques
                // and steering.
                wheel.drivenByController = true;
            }
        }
    }

    private void SetUpSound()
    {
        _synth = new EngineSoundSynth();
        var clip = AudioClip.CreateStream($"{name} engine", 1, 44_100, _synth.Fill);
        if (clip is null)
        {
            // The synth stays set without a clip; Update still feeds it but skips the audio
            // source.
            return;
        }
        _engineAudio = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        _engineAudio.clip = clip;
        _engineAudio.loop = true;
        _engineAudio.spatialBlend = 1f;
        _engineAudio.volume = idleEngineSoundVolume;
        _engineAudio.minDistance = isPlayerCar ? PlayerEngineNearDistance : OtherEngineNearDistance;
        _engineAudio.maxDistance = 250f;
        _engineAudio.Play();
    }

    private void SetUpFlames()
    {
        // A car copied from a running one brings its flames along.
        if (transform.Find(FlamesName)?.GetComponent<ParticleSystem>() is { } copied)
        {
            _flames = copied;
            return;
        }
        var holder = new GameObject(FlamesName, transform);
        holder.transform.localPosition = exhaustPosition;
        // Half a turn, so the holder's forward axis points out behind the car.
        holder.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        _flames = holder.AddComponent<ParticleSystem>();
        _flames.playOnAwake = false;
        // Nothing flows by itself: PullState emits 8 particles per backfire.
        _flames.emissionRate = 0f;
        _flames.startLifetime = 0.12f;
        _flames.startSpeed = 4f;
        _flames.startSize = 0.25f;
        _flames.endSize = 0.05f;
        _flames.startColor = new Color(1f, 0.75f, 0.3f, 1f);
        _flames.endColor = new Color(1f, 0.2f, 0.05f, 0f);
        _flames.gravity = Vector3.Zero;
        _flames.maxParticles = 32;
    }

    private void ApplyLights()
    {
        foreach (var light in lowBeamLights)
        {
            if (light)
            {
                light.enabled = _lowBeam;
            }
        }
        foreach (var light in highBeamLights)
        {
            if (light)
            {
                light.enabled = _highBeam;
            }
        }
        // Either beam makes the glass glow, not just the low one.
        var glow = _lowBeam || _highBeam ? lampGlowColor : new Color(0f, 0f, 0f, 0f);
        foreach (var glass in lampGlass)
        {
            if (glass)
            {
                glass.material.SetColor("_EmissionColor", glow);
            }
        }
    }

    /// <summary>
    /// With maxspeed at 180, setting 0 logs an error and keeps 180. The fuel rate setter, which
    /// accepts zero, passes -1 to force this refusal.
    /// </summary>
    private float Positive(float value, float current, string what)
    {
        if (float.IsFinite(value) && value > 0f)
        {
            return value;
        }
        Debug.LogError($"CarController on {name}: {what} must be a positive number, not {value}; kept {current}.");
        return current;
    }

    /// <summary>
    /// Silent, because SetInput does the reporting, once per car.
    /// </summary>
    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
