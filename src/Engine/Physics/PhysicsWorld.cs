using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine;

/// <summary>
/// The physics module: keeps the solver world in step with the objects, runs it once per fixed
/// step and raises the trigger and collision callbacks between steps. Structural changes (new or
/// changed colliders and bodies) are gathered and applied before the next step or query.
/// </summary>
internal static partial class PhysicsWorld
{
    private static World? _world;

    /// <summary>The physics of one fixed step; the frame calls it after FixedUpdate.</summary>
    internal static void FixedStep(float dt) => Step(dt);

    /// <summary>Drops every body and the solver world: a new host starts from nothing.</summary>
    internal static void ResetForHost() => Reset();

    /// <summary>Solver substeps per fixed step: the solver wants steps of 1/60 s or less, the game steps 0.02 s.</summary>
    internal static int substeps { get; set; } = 2;

    /// <summary>Solver and relaxation iterations per substep.</summary>
    internal static (int Solver, int Relaxation) iterations { get; set; } = (4, 2);

    /// <summary>
    /// Single-threaded by default: the step is small, and the solver's worker threads would compete
    /// with the renderer for cores. The benchmark measures both.
    /// </summary>
    internal static bool multithreaded { get; set; }

    internal static World world => _world ??= CreateWorld();

    /// <summary>The trigger colliders and what overlaps them.</summary>
    internal static TriggerTracker triggers { get; } = new();

    private static bool _warmedUp;

    /// <summary>
    /// Runs the solver's common paths once in a world of its own (boxes and a compound falling on a
    /// floor and onto each other, a spinning sphere, a ray), so their code is compiled before the
    /// first collision of a game, not during it. Main thread only, outside a physics step.
    /// </summary>
    internal static void WarmUp()
    {
        if (_warmedUp)
        {
            return;
        }
        _warmedUp = true;
        var w = CreateWorld();
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        for (var i = 0; i < 4; i++)
        {
            var box = w.CreateRigidBody();
            box.AddShape(new BoxShape(1.8f, 1.2f, 4.2f));
            box.Position = new JVector(i * 0.6f, 1f + i * 1.3f, i * 0.4f);
            box.Orientation = JQuaternion.CreateRotationY(i * 0.4f);
        }
        var compound = w.CreateRigidBody();
        compound.AddShape(new TransformedShape(new BoxShape(1f), new JVector(0f, 0.5f, 0f), JMatrix.Identity));
        compound.AddShape(new TransformedShape(new CapsuleShape(0.3f, 1f), new JVector(0f, -0.3f, 0f), JMatrix.Identity));
        compound.Position = new JVector(-3f, 2f, 0f);
        var ball = w.CreateRigidBody();
        ball.AddShape(new SphereShape(0.5f));
        ball.Position = new JVector(3f, 1f, 0f);
        ball.AngularVelocity = new JVector(0f, 0f, 20f);
        for (var step = 0; step < 40; step++)
        {
            w.Step(0.02f, false);
        }
        w.DynamicTree.RayCast(new JVector(0f, 10f, 0f), new JVector(0f, -1f, 0f), null, null, out _, out _, out _);
        w.Clear();
    }

    private static World CreateWorld()
    {
        var w = new World
        {
            ThreadModel = World.ThreadModelType.Regular,
            SubstepCount = substeps,
            SolverIterations = iterations,
            BroadPhaseFilter = LayerFilter.Instance,
            Gravity = Physics.gravity,
        };
        return w;
    }

    internal static bool HasWorld => _world is not null;

    private static void Reset()
    {
        ClearBodies();
        ClearContacts();
        ClearEvents();
        triggers.Clear();
        _world?.Dispose();
        _world = null;
        Physics.ResetSettings();
    }
}
