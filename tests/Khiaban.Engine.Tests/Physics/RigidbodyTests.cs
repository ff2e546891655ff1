/*
 * Checks rigid body behaviour by building small scenes, stepping a headless host and reading back
 * positions, velocities and raycast hits. Scene makes the boxes and the ground, and the host
 * advances in 0.02 s frames, so StepSeconds(1f) stands for 50 steps. Many tests step once before
 * they act, then step again, because forces, transform edits and hierarchy changes show in the
 * simulation only after a step. Gravity and the ray queries are reached through static members of
 * Physics, so a test acts on engine-wide state and not only on its own objects.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Physics;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the tests
/// share static engine state.
/// </summary>
[Collection("Engine")]
public sealed class RigidbodyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case, theory rows
    /// included, starts with its own host.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The ground's top face is at y = 0, so a box 0.6 high must settle with its centre at 0.3. The
    /// early check after 10 steps shows that it got there by falling.
    /// </summary>
    [Fact]
    public void A_box_falls_onto_static_ground_and_comes_to_rest_on_it()
    {
        Scene.Ground();
        var box = Scene.DynamicBox("box", new Vector3(0f, 3f, 0f), new Vector3(1f, 0.6f, 1f));

        _host.Step(10);
        Assert.True(box.transform.position.Y < 3f, "the box falls");
        _host.StepSeconds(3f);

        Assert.Equal(0.3f, box.transform.position.Y, 0.02f);
        Assert.True(box.velocity.Length() < 0.05f, $"at rest, not {box.velocity}");
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_fall_follows_gravity_and_a_changed_gravity_is_used_from_the_next_step()
    {
        var box = Scene.DynamicBox("box", new Vector3(0f, 100f, 0f));
        // 50 steps of 9.81 × 0.02 add up to 9.81 m/s. One step fewer gives about 9.61, still
        // inside the 3% band, whose slow end is about 9.52.
        _host.StepSeconds(1f);
        // Free fall for one second: v = g t, give or take the one step the solver takes to pass gravity on.
        Assert.InRange(box.velocity.Y, -9.81f, -9.81f * 0.97f);

        Khiaban.Engine.Physics.gravity = Vector3.Zero;
        _host.Step(); // the last step's pull lands here
        // The reference speed is taken after the extra step, so the ten steps that follow must
        // leave it unchanged: with no gravity the box coasts.
        var v = box.velocity;
        _host.Step(10);
        Assert.Equal(v.Y, box.velocity.Y, 0.01f);
    }

    /// <summary>
    /// With 10 units on a mass of 2, Force gives 10 × 0.02 / 2 = 0.1 and Impulse gives 10 / 2 = 5.
    /// Acceleration gives 10 × 0.02 = 0.2 and VelocityChange gives 10, both leaving mass out. A
    /// mass other than 1 is needed to tell these pairs apart.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)] // F dt / m over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 10f, 2f, 0.2f)]
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    public void Force_modes_change_velocity_as_their_kind_says(ForceMode mode, float amount, float mass, float expected)
    {
        var rb = Scene.DynamicBox("box", new Vector3(0f, 10f, 0f), mass: mass);
        rb.useGravity = false;
        _host.Step();
        // Exactly one step follows the call, so the modes that act over time are integrated for
        // 0.02 s only. A second step would not add to the push but would blur what is being
        // measured.
        rb.AddForce(new Vector3(amount, 0f, 0f), mode);
        _host.Step();
        Assert.Equal(expected, rb.velocity.X, 0.001f);
        Assert.Equal(0f, rb.velocity.Y, 0.001f);
    }

    [Fact]
    public void A_force_off_the_centre_of_mass_turns_the_body_and_point_velocity_includes_the_turn()
    {
        var rb = Scene.DynamicBox("box", new Vector3(0f, 10f, 0f));
        rb.useGravity = false;
        _host.Step();
        // The point is in world space, one unit along +X from the centre at (0, 10, 0). The
        // impulse of 1 on a mass of 1 gives 1 m/s along Z wherever it is applied; the offset only
        // adds the turn.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(1f, 10f, 0f), ForceMode.Impulse);
        _host.Step();

        Assert.Equal(1f, rb.velocity.Z, 0.01f);
        // Pushing +Z at +X turns about -Y (r x F = (1,0,0) x (0,0,1) = (0,-1,0)).
        Assert.True(rb.angularVelocity.Y < -0.5f, $"turns, not {rb.angularVelocity}");
        // The velocity of a point is v + ω × r. For r = (1, 0, 0) the turn adds -ω.Y along Z, so
        // an ω.Y below -0.5 makes this point more than 0.5 m/s faster than the centre.
        var pointSpeed = rb.GetPointVelocity(rb.worldCenterOfMass + new Vector3(1f, 0f, 0f));
        Assert.True(pointSpeed.Z > rb.velocity.Z + 0.5f, $"the pushed side moves faster, not {pointSpeed}");
        Assert.NotEqual(Quaternion.Identity, rb.transform.rotation);
    }

    [Fact]
    public void Relative_force_and_torque_use_the_body_axes()
    {
        var rb = Scene.DynamicBox("box", new Vector3(0f, 10f, 0f));
        rb.useGravity = false;
        // The turn is set before the first step, so the body already has this orientation when the
        // relative force is applied.
        rb.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        _host.Step();
        // VelocityChange leaves mass and step length out, so the whole unit push should appear as
        // 1 m/s. Checking Z as well shows that the push was not applied along the world axis.
        rb.AddRelativeForce(Vector3.UnitZ, ForceMode.VelocityChange);
        _host.Step();
        // Turned 90 degrees about Y, the body's forward is world +X.
        Assert.Equal(1f, rb.velocity.X, 0.01f);
        Assert.Equal(0f, rb.velocity.Z, 0.01f);
    }

    [Fact]
    public void Drag_slows_a_body_down()
    {
        var rb = Scene.DynamicBox("box", new Vector3(0f, 10f, 0f));
        rb.useGravity = false;
        rb.drag = 1f;
        rb.velocity = new Vector3(10f, 0f, 0f);
        // Each of the 50 steps divides the speed by 1 + drag × 0.02 = 1.02, which leaves about 3.7
        // m/s of the 10.
        _host.StepSeconds(1f);
        Assert.InRange(rb.velocity.X, 3f, 4f); // (1 / 1.02)^50 of 10
    }

    /// <summary>
    /// A transform written between steps must win over the simulated pose. Gravity is off and the
    /// body is at rest, so after the step its position can be compared exactly.
    /// </summary>
    [Fact]
    public void A_transform_moved_by_game_code_moves_the_body()
    {
        var rb = Scene.DynamicBox("box", new Vector3(0f, 10f, 0f));
        rb.useGravity = false;
        _host.Step();
        rb.transform.position = new Vector3(5f, 2f, 0f);
        _host.Step();
        Assert.Equal(new Vector3(5f, 2f, 0f), rb.position);
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_moves_its_physics_body()
    {
        var wall = Scene.StaticBox("wall", new Vector3(0f, 0f, 0f), Vector3.One);
        _host.Step();
        wall.transform.position = new Vector3(10f, 0f, 0f);
        _host.Step();
        // Both rays start at y = 5 and reach down to y = -5, through the height of the wall. The
        // first finds the wall at its new place, and the second shows that nothing was left behind
        // at the old one.
        Assert.True(Khiaban.Engine.Physics.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, 10f));
        Assert.False(Khiaban.Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_one()
    {
        Scene.Ground();
        var pusher = Scene.DynamicBox("pusher", new Vector3(-2f, 0.5f, 0f));
        // The body becomes kinematic before the first step, so it is never simulated as a dynamic
        // box on the ground.
        pusher.isKinematic = true;
        var crate = Scene.DynamicBox("crate", new Vector3(0f, 0.5f, 0f));
        _host.Step(5);

        for (var i = 0; i < 100; i++)
        {
            // 0.03 m in each 0.02 s step is 1.5 m/s, and 100 steps carry the pusher 3 m, from x =
            // -2 to 1.
            pusher.transform.position += new Vector3(0.03f, 0f, 0f);
            _host.Step();
        }
        // 3 m of travel from x = -2: the crate is in front of the pusher, not inside it.
        Assert.Equal(1f, pusher.transform.position.X, 0.01f);
        // Both boxes are unit cubes, so touching centres are 1 m apart. The limit of 0.9 allows a
        // little overlap from the solver but fails if the pusher passes into the crate.
        Assert.True(crate.transform.position.X > pusher.transform.position.X + 0.9f, $"crate at {crate.transform.position}, pusher at {pusher.transform.position}");
        // Neither gravity nor the contacts with ground and crate may shift a kinematic body, so
        // its height stays as placed.
        Assert.Equal(0.5f, pusher.transform.position.Y, 0.001f);
    }

    [Fact]
    public void Move_position_sweeps_a_kinematic_body_and_its_transform_follows()
    {
        var rb = Scene.DynamicBox("lift", Vector3.Zero);
        rb.isKinematic = true;
        _host.Step();
        // The target is reached in the step that follows the call. Body and transform are both
        // checked, since the move starts on the physics side and has to be copied back.
        rb.MovePosition(new Vector3(0f, 1f, 0f));
        _host.Step();
        Assert.Equal(1f, rb.transform.position.Y, 0.001f);
        Assert.Equal(1f, rb.position.Y, 0.001f);
    }

    /// <summary>
    /// Neither collider sits on the object that holds the Rigidbody. Two equal boxes at local z = 2
    /// and z = 1 must therefore balance at z = 1.5, and both must report the parent's body.
    /// </summary>
    [Fact]
    public void Colliders_on_children_make_one_body_and_the_centre_of_mass_follows_them()
    {
        var car = new GameObject("car");
        car.transform.position = new Vector3(0f, 10f, 0f);
        var rb = car.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var front = new GameObject("front", car.transform);
        front.transform.localPosition = new Vector3(0f, 0f, 2f);
        front.AddComponent<BoxCollider>();
        var back = new GameObject("back", car.transform);
        back.transform.localPosition = new Vector3(0f, 0f, 1f);
        back.AddComponent<BoxCollider>();
        _host.Step();

        Assert.Equal(new Vector3(0f, 0f, 1.5f), rb.centerOfMass);
        Assert.Same(rb, front.GetComponent<BoxCollider>()!.attachedRigidbody);
        rb.velocity = new Vector3(1f, 0f, 0f);
        // 50 steps at 1 m/s carry the car 1 m along X, which is why the ray goes down at x = 1,
        // with z = 2 picking the front box.
        _host.Step(50);
        // The children move with the body: a ray down onto the front box hits it where it went.
        Assert.Equal(1f, car.transform.position.X, 0.01f);
        Assert.True(Khiaban.Engine.Physics.Raycast(new Vector3(1f, 20f, 2f), -Vector3.UnitY, out var hit, 30f));
        // A hit names the child's collider, but its rigidbody and transform are those of the
        // object that owns the body.
        Assert.Equal("front", hit.collider!.name);
        Assert.Same(rb, hit.rigidbody);
        Assert.Same(car.transform, hit.transform);
    }

    [Fact]
    public void Scale_of_the_transform_scales_the_shape()
    {
        Scene.Ground();
        var rb = Scene.DynamicBox("box", new Vector3(0f, 2f, 0f));
        // Only the scale changes, while the collider keeps its size of 1. The box becomes 2 high,
        // so its centre must rest at 1 and not at 0.5.
        rb.transform.localScale = new Vector3(1f, 2f, 1f);
        _host.StepSeconds(3f);
        Assert.Equal(1f, rb.transform.position.Y, 0.02f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void A_mass_of_zero_or_less_is_refused_with_a_message_and_clamped(float mass)
    {
        var rb = Scene.DynamicBox("box", Vector3.Zero);
        rb.mass = mass;
        Assert.True(rb.mass > 0f);
        Assert.Contains(_host.errors, e => e.Contains("mass"));
        // The mass goes into a division when forces are applied, so a few steps under gravity show
        // that the clamped value keeps the position finite.
        _host.Step(5);
        Assert.True(float.IsFinite(rb.position.Y));
    }

    /// <summary>
    /// Three bad calls, NaN and infinity, through AddForce and AddTorque, must together leave one
    /// message. Gravity is off so that both velocities can be compared with exact zero.
    /// </summary>
    [Fact]
    public void Non_finite_forces_are_ignored_and_logged_once()
    {
        var rb = Scene.DynamicBox("box", Vector3.Zero);
        rb.useGravity = false;
        _host.Step();
        rb.AddForce(new Vector3(float.NaN, 0f, 0f));
        rb.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f), ForceMode.Impulse);
        rb.AddTorque(new Vector3(0f, float.NaN, 0f));
        _host.Step(3);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        Assert.Single(_host.errors);
    }

    [Fact]
    public void Far_from_the_origin_a_body_stays_finite_and_lands()
    {
        // Near 1e5 a float can only change in steps of about 0.008, so contacts are much coarser
        // here than at the origin and the checks below are loose.
        var far = new Vector3(1e5f, 0f, -1e5f);
        var ground = Scene.Ground();
        ground.transform.position = far + new Vector3(0f, -0.5f, 0f);
        var rb = Scene.DynamicBox("box", far + new Vector3(0f, 2f, 0f));
        // The spin makes the box tumble as it lands. Lying flat its centre is at 0.5 and balanced
        // on a corner at about 0.87, so the range accepts any resting pose.
        rb.AddTorque(new Vector3(3f, 1f, 2f), ForceMode.VelocityChange);
        _host.StepSeconds(4f);
        var p = rb.transform.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.InRange(p.Y, 0.3f, 1f);
        Assert.Equal(far.X, p.X, 2f);
    }

    [Fact]
    public void Constraints_freeze_the_chosen_axes()
    {
        var rb = Scene.DynamicBox("box", new Vector3(0f, 10f, 0f));
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        // The push acts one unit above the centre and would tip the box if rotation were free.
        // Gravity stays on, so only the frozen Y axis keeps it at 10. At 5 m/s, 20 steps cover
        // about 2 m.
        rb.AddForceAtPosition(new Vector3(5f, 0f, 0f), new Vector3(0f, 11f, 0f), ForceMode.Impulse);
        _host.Step(20);
        Assert.Equal(10f, rb.position.Y, 0.001f);
        Assert.True(rb.position.X > 1f);
        Assert.Equal(Quaternion.Identity, rb.rotation);
    }

    [Fact]
    public void Destroying_a_rigidbody_leaves_its_colliders_static()
    {
        var rb = Scene.DynamicBox("box", new Vector3(0f, 10f, 0f));
        _host.Step(10);
        EngineObject.Destroy(rb);
        _host.Step(); // the body goes at the end of this frame
        // The height is read only after the step in which the body is removed, because the box is
        // still falling until then. From here it must not change at all.
        var y = rb.gameObject.transform.position.Y;
        _host.Step(10);
        Assert.Equal(y, rb.gameObject.transform.position.Y);
        // The collider must outlive the body: the ray still hits it, but the hit no longer carries
        // a rigidbody.
        Assert.True(Khiaban.Engine.Physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, out var hit));
        Assert.Null(hit.rigidbody);
    }

    /// <summary>
    /// Instantiate is given the Rigidbody and returns the matching component of each copy. The
    /// copies stand 5 m apart, so the 2 m boxes cannot touch, and each settles with its centre at
    /// 1. The template must stay at the origin, which shows that it is not simulated itself.
    /// </summary>
    [Fact]
    public void Copies_of_a_template_get_bodies_of_their_own_with_the_template_settings()
    {
        Scene.Ground();
        var template = GameObject.CreateTemplate("crate");
        template.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        var body = template.AddComponent<Rigidbody>();
        body.mass = 50f;
        body.drag = 0.5f;

        var a = EngineObject.Instantiate(body, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        var b = EngineObject.Instantiate(body, new Vector3(5f, 5f, 0f), Quaternion.Identity);
        _host.StepSeconds(3f);

        Assert.Equal(50f, a.mass);
        Assert.Equal(0.5f, b.drag);
        Assert.Equal(1f, a.transform.position.Y, 0.02f);
        Assert.Equal(1f, b.transform.position.Y, 0.02f);
        Assert.Equal(Vector3.Zero, template.transform.position);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_collider_put_under_a_body_joins_it_and_one_taken_out_becomes_static()
    {
        var rb = Scene.DynamicBox("car", new Vector3(0f, 10f, 0f));
        rb.useGravity = false;
        var roofBox = Scene.StaticBox("roof box", new Vector3(0f, 12f, 0f), Vector3.One);
        _host.Step();
        Assert.Null(roofBox.attachedRigidbody);

        // The box keeps its world place when parented, 2 above the car. Two equal boxes at local
        // heights 0 and 2 put the centre of mass at 1.
        roofBox.transform.SetParent(rb.transform);
        _host.Step();
        Assert.Same(rb, roofBox.attachedRigidbody);
        Assert.Equal(new Vector3(0f, 1f, 0f), rb.centerOfMass);
        rb.velocity = new Vector3(0f, 0f, 2f);
        // 25 steps at 2 m/s move the pair 1 m along Z. The ray at z = 1 comes from above, so it
        // meets the roof box before the car.
        _host.Step(25);
        Assert.True(Khiaban.Engine.Physics.Raycast(new Vector3(0f, 20f, 1f), -Vector3.UnitY, out var hit, 30f));
        Assert.Same(roofBox, hit.collider);

        roofBox.transform.SetParent(null);
        // Once detached, the roof box stays at z = 1 while the car coasts on to about 2, and the
        // centre of mass returns to the car's own box.
        _host.Step(25);
        Assert.Null(roofBox.attachedRigidbody);
        Assert.Equal(1f, roofBox.transform.position.Z, 0.01f);
        Assert.True(rb.position.Z > 1.9f);
        Assert.Equal(Vector3.Zero, rb.centerOfMass);
    }

    [Fact]
    public void Sleeping_bodies_wake_when_pushed()
    {
        Scene.Ground();
        var rb = Scene.DynamicBox("box", new Vector3(0f, 0.5f, 0f));
        // The box is placed exactly at rest height, so the 3 s are there to let it fall asleep.
        _host.StepSeconds(3f);
        Assert.True(rb.IsSleeping());
        rb.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        _host.Step(5);
        Assert.False(rb.IsSleeping());
        // Five steps at 3 m/s would cover 0.3 m without friction, so 0.1 leaves room for the
        // ground slowing the box.
        Assert.True(rb.position.Z > 0.1f);
        // The box may still be sliding at this point. Sleep must stop it at once and hold over the
        // next steps.
        rb.Sleep();
        _host.Step(2);
        Assert.True(rb.IsSleeping());
    }

    /// <summary>
    /// The height of 2 includes the round ends, so a standing capsule rests at 2 / 2 = 1 and a
    /// lying one at its radius, 0.4.
    /// </summary>
    [Theory]
    [InlineData(0, 0.4f)] // lying along X: rests on its side
    [InlineData(1, 1.0f)] // standing: half its height
    [InlineData(2, 0.4f)]
    public void A_capsule_rests_on_the_ground_as_its_axis_says(int direction, float restingY)
    {
        Scene.Ground();
        var go = new GameObject("capsule");
        go.transform.position = new Vector3(0f, 3f, 0f);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 2f;
        capsule.direction = direction;
        var rb = go.AddComponent<Rigidbody>();
        if (direction == 1)
        {
            rb.constraints = RigidbodyConstraints.FreezeRotation; // a standing capsule would topple
        }
        // The bounds are read before any step, so they must already follow radius, height and
        // direction: 2 along the chosen axis and 0.8, twice the radius, across it.
        var b = capsule.bounds;
        Assert.Equal(direction == 0 ? 2f : 0.8f, b.size.X, 0.0001f);
        Assert.Equal(direction == 1 ? 2f : 0.8f, b.size.Y, 0.0001f);
        Assert.Equal(direction == 2 ? 2f : 0.8f, b.size.Z, 0.0001f);
        _host.StepSeconds(3f);

        Assert.Equal(restingY, rb.position.Y, 0.03f);
    }

    [Fact]
    public void Sync_transforms_brings_moved_transforms_to_queries_before_the_next_step()
    {
        var wall = Scene.StaticBox("wall", Vector3.Zero, Vector3.One);
        _host.Step();
        wall.transform.position = new Vector3(0f, 0f, 10f);
        // The ray still hits the wall at its old place, because queries look at the physics world,
        // which has not yet taken over the new transform.
        Assert.True(Khiaban.Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f));
        // This carries the move over without advancing time, so the old place is empty and the new
        // one is hit, with no step in between.
        Khiaban.Engine.Physics.SyncTransforms();
        Assert.False(Khiaban.Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f));
        Assert.True(Khiaban.Engine.Physics.Raycast(new Vector3(0f, 5f, 10f), -Vector3.UnitY, 10f));
    }
}
