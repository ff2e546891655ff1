/*
 * Builds, in its constructor, a gravity-free car, a follow rig with a virtual camera, and a main
 * camera with a brain and an impulse listener. A test moves the car's body or sets the drift flag
 * and reads the outcome through the properties. The follow component gets its virtual camera here
 * but no target, so handing it the car is left to the caller.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.camera;
using Khiaban.Packages.CameraRig;

namespace Khiaban.Game.Tests.camera;

/// <summary>A car (a free rigid body without gravity), the chase rig following it and the real camera with its brain.</summary>
internal sealed class ChaseRig
{
    public ChaseRig()
    {
        car = new GameObject("Car");
        body = car.AddComponent<Rigidbody>();
        body.useGravity = false;
        drift = car.AddComponent<FakeDrift>();
        var rig = new GameObject("Camera Rig");
        follow = rig.AddComponent<CameraCarFollow>();
        follow.Distance = 6f;
        follow.Offset = new Vector3(0f, 2f, 0f);
        follow.Rotationdamp = 5f;
        follow.inputRotationSpeed = 100f;
        follow.RotationModeTime = 1f;
        chase = rig.AddComponent<VirtualCamera>();
        chase.Priority = 10;
        follow.camera = chase;
        rig.AddComponent<ImpulseSource>();
        camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.gameObject.AddComponent<CameraBrain>();
        listener = camera.gameObject.AddComponent<ImpulseListener>();
    }

    public GameObject car { get; }
    public Rigidbody body { get; }
    public FakeDrift drift { get; }
    public CameraCarFollow follow { get; }
    public VirtualCamera chase { get; }
    public Camera camera { get; }
    public ImpulseListener listener { get; }

    /// <summary>
    /// Read from the follow transform at each call, so the value moves on as the engine steps.
    /// </summary>
    public Vector3 rig => follow.transform.position;

    /// <summary>Where the rig stands along the car's forward direction, from the car.</summary>
    public float along => Vector3.Dot(rig - car.transform.position, car.transform.forward);
}

/// <summary>
/// A drift source worked by hand: a test sets the field, and the next read through IDriftSource
/// returns it.
/// </summary>
internal sealed class FakeDrift : Behaviour, IDriftSource
{
    public bool drifting;

    public bool isDrifting => drifting;
}
