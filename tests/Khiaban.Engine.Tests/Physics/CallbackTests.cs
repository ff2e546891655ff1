/*
 * Checks when trigger and collision callbacks are raised, in what order and with what data, by
 * stepping small physics scenes in 20 ms frames. The scenes are built with the Scene helpers, and
 * ContactLog components on their objects write received callbacks to one shared static journal, as
 * "listener.Event(other)". A test steps the host for a time or until the journal has grown, then
 * compares the journal with the expected lines. The constructor clears that journal and turns
 * gravity off, so bodies move only as a test tells them. The small behaviours at the end count,
 * throw or destroy from within a callback.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Physics;

/// <summary>
/// The journal, the collision list and the physics settings are static, so these tests must not run
/// beside others that use the engine.
/// </summary>
[Collection("Engine")]
public sealed class CallbackTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public CallbackTests()
    {
        ContactLog.Clear();
        // Set after the host is created by the field initializer, because a new host starts with
        // default gravity.
        Khiaban.Engine.Physics.gravity = Vector3.Zero;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The volume spans x 4 to 6 and the mover's half width is 0.25. At 5 m/s the mover touches the
    /// volume after 3.75 m, at about 0.75 s, and is clear of it after 6.25 m, at about 1.25 s. The
    /// volume is created first, which puts its callbacks before the mover's.
    /// </summary>
    private static (Rigidbody Mover, BoxCollider Volume) MoverAndVolume()
    {
        var volume = Scene.StaticBox("volume", new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        volume.gameObject.AddComponent<ContactLog>();
        var mover = Scene.DynamicBox("mover", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        mover.gameObject.AddComponent<ContactLog>();
        mover.velocity = new Vector3(5f, 0f, 0f);
        return (mover, volume);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_raises_enter_once_then_exit_once_on_both_objects()
    {
        var (mover, _) = MoverAndVolume();
        _host.StepSeconds(2.5f);

        Assert.Equal(
            ["volume.TriggerEnter(mover)", "mover.TriggerEnter(volume)", "volume.TriggerExit(mover)", "mover.TriggerExit(volume)"],
            ContactLog.Journal);
        // A trigger does not collide: the mover keeps its speed.
        Assert.Equal(5f, mover.velocity.X, 0.01f);
        Assert.Empty(_host.errors);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_collider_that_goes_away_inside_a_trigger_leaves_with_an_exit(string how)
    {
        var (mover, _) = MoverAndVolume();
        // Two entries are the enter callbacks of both sides, so the mover is now inside the
        // volume.
        Assert.True(_host.StepUntil(() => ContactLog.Journal.Count == 2, 100));
        // Stopped inside, the mover cannot leave by moving; an exit can only come from what is
        // done to its collider.
        mover.velocity = Vector3.Zero;
        var collider = mover.GetComponent<BoxCollider>()!;
        switch (how)
        {
            case "disable":
                collider.enabled = false;
                break;
            case "deactivate":
                mover.gameObject.SetActive(false);
                break;
            default:
                EngineObject.Destroy(mover.gameObject);
                break;
        }
        _host.Step(3);

        Assert.Contains("volume.TriggerExit(mover)", ContactLog.Journal);
        // Contains would accept a repeated exit; this demands exactly one.
        Assert.Single(ContactLog.Journal, e => e == "volume.TriggerExit(mover)");
        // The mover still hears its own exit when only its collider was switched off.
        Assert.Equal(how == "disable", ContactLog.Journal.Contains("mover.TriggerExit(volume)"));
    }

    [Fact]
    public void A_collider_switched_between_trigger_and_solid_behaves_as_the_new_kind_from_the_next_step()
    {
        var (mover, volume) = MoverAndVolume();
        // At 2 m/s the 3.75 m to the volume take about 94 steps, so the limit of 200 leaves room,
        // and the mover is only slightly inside when the switch comes.
        mover.velocity = new Vector3(2f, 0f, 0f);
        Assert.True(_host.StepUntil(() => ContactLog.Journal.Count == 2, 200));

        // Inside the volume, it turns solid: the overlap ends as a trigger and the solver pushes them apart.
        volume.isTrigger = false;
        _host.Step(2);
        Assert.Contains("volume.TriggerExit(mover)", ContactLog.Journal);
        Assert.Contains(ContactLog.Journal, e => e == "volume.CollisionEnter(mover)");

        // Back to a trigger: the contact ends and a new overlap begins.
        ContactLog.Clear();
        volume.isTrigger = true;
        // The solver may have pushed the two apart while solid, so the mover is put back at the
        // centre to make sure they overlap.
        mover.transform.position = volume.transform.position;
        mover.velocity = Vector3.Zero;
        _host.Step(2);
        Assert.Contains("volume.CollisionExit(mover)", ContactLog.Journal);
        Assert.Contains("volume.TriggerEnter(mover)", ContactLog.Journal);
    }

    [Fact]
    public void A_trigger_on_a_moving_body_finds_static_colliders_and_tells_the_body_object()
    {
        Scene.StaticBox("coin", new Vector3(3f, 0f, 0f), Vector3.One).gameObject.AddComponent<ContactLog>();
        // The body is on the car and the collider on its child. The coin is told about the
        // collider, named sensor, while the callback on the moving side goes to the object with
        // the Rigidbody, named car.
        var car = new GameObject("car");
        car.AddComponent<ContactLog>();
        var rb = car.AddComponent<Rigidbody>();
        var sensor = new GameObject("sensor", car.transform);
        sensor.AddComponent<SphereCollider>().isTrigger = true;
        rb.velocity = new Vector3(4f, 0f, 0f);
        _host.StepSeconds(2f);

        Assert.Equal(
            ["coin.TriggerEnter(sensor)", "car.TriggerEnter(coin)", "coin.TriggerExit(sensor)", "car.TriggerExit(coin)"],
            ContactLog.Journal);
    }

    [Fact]
    public void Callbacks_come_in_order_of_instance_ids_and_a_failing_one_does_not_stop_the_others()
    {
        var volume = Scene.StaticBox("volume", Vector3.Zero, new Vector3(10f, 10f, 10f), trigger: true);
        // Added before the ContactLog on the same object, so the log lines below also show that an
        // exception in one component does not keep the callback from the next.
        volume.gameObject.AddComponent<Thrower>();
        volume.gameObject.AddComponent<ContactLog>();
        // Created in the order c, a, b but placed at x = 2, 0 and 1, so creation order differs
        // from both the alphabet and the positions. An order based on either would fail.
        var names = new[] { "c", "a", "b" };
        foreach (var n in names)
        {
            Scene.DynamicBox(n, new Vector3(n[0] - 'a', 0f, 0f)).gameObject.AddComponent<ContactLog>();
        }
        _host.Step();

        var entered = ContactLog.Journal.Where(e => e.StartsWith("volume.")).ToArray();
        Assert.Equal(["volume.TriggerEnter(c)", "volume.TriggerEnter(a)", "volume.TriggerEnter(b)"], entered);
        // One failure for each of the three boxes: a throwing component is called again for the
        // next box.
        Assert.Equal(3, _host.errors.Count(e => e.StartsWith("Thrower on volume failed")));
    }

    [Fact]
    public void Collision_enter_reports_the_other_object_relative_velocity_and_contacts_on_both_sides()
    {
        var ground = Scene.Ground();
        ground.gameObject.AddComponent<ContactLog>();
        Khiaban.Engine.Physics.gravity = new Vector3(0f, -9.81f, 0f);
        // The lower face starts 1.25 m above the ground. Falling from 5 m/s, it lands at about the
        // square root of 25 + 2 * 9.81 * 1.25, or 7.0 m/s, which lies within the range checked
        // below.
        var box = Scene.DynamicBox("box", new Vector3(0f, 0.5f + 1.25f, 0f));
        box.gameObject.AddComponent<ContactLog>();
        box.velocity = new Vector3(0f, -5f, 0f);
        _host.StepSeconds(1f);

        // The list is exact, so a bounce that broke the contact within the second would add an
        // exit and fail.
        Assert.Equal(["ground.CollisionEnter(box)", "box.CollisionEnter(ground)"], ContactLog.Journal);
        // Collisions are stored in the same order as the journal lines: index 0 is what the ground
        // received, index 1 what the box received.
        var forBox = ContactLog.Collisions[1];
        Assert.Same(ground, forBox.collider);
        // The ground is a static collider without a body.
        Assert.Null(forBox.rigidbody);
        // The ground comes up at the box at about the speed it fell: 5 m/s plus 1.25 m of gravity.
        Assert.InRange(forBox.relativeVelocity.Y, 6f, 7.5f);
        Assert.InRange(forBox.contactCount, 1, 4);
        foreach (var contact in forBox.contacts)
        {
            Assert.True(contact.normal.Y > 0.99f, $"normal from the ground to the box, not {contact.normal}");
            Assert.Equal(0f, contact.point.Y, 0.05f);
        }
        var forGround = ContactLog.Collisions[0];
        Assert.Same(box, forGround.rigidbody);
        // The normal points towards the listener, so the ground sees it reversed, just as it sees
        // the relative velocity negated.
        Assert.True(forGround.GetContact(0).normal.Y < -0.99f);
        Assert.Equal(-forBox.relativeVelocity, forGround.relativeVelocity);
    }

    [Fact]
    public void A_fast_body_is_reported_when_it_reaches_the_wall_not_when_the_solver_first_predicts_the_hit()
    {
        Scene.StaticBox("wall", Vector3.Zero, new Vector3(0.1f, 4f, 4f)).gameObject.AddComponent<ContactLog>();
        // At 60 m/s a step covers 1.2 m, four times the 0.3 m that wall and bullet measure
        // together, so plain stepping could jump over the wall. The first gap is 2.2 m, less than
        // two free steps, so the solver has to act by the second one.
        var bullet = Scene.DynamicBox("bullet", new Vector3(-2.35f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        bullet.gameObject.AddComponent<ContactLog>();
        bullet.collisionDetectionMode = CollisionDetectionMode.Continuous;
        bullet.velocity = new Vector3(60f, 0f, 0f);
        // Distance from the bullet's front face, 0.1 ahead of its centre, to the wall's near face
        // at x = -0.05. It is negative when they overlap.
        float Gap() => -0.05f - (bullet.position.X + 0.1f);

        _host.Step(2);
        // Braked by a predicted contact while still a good way off: not a touch yet.
        Assert.True(bullet.velocity.X < 30f && Gap() > 0.1f, $"gap {Gap()}, speed {bullet.velocity.X}");
        Assert.Empty(ContactLog.Journal);

        Assert.True(_host.StepUntil(() => ContactLog.Journal.Count > 0, 10));
        Assert.Equal(["wall.CollisionEnter(bullet)", "bullet.CollisionEnter(wall)"], ContactLog.Journal);
        Assert.InRange(Gap(), -0.01f, PhysicsWorld.PredictedTouchDistance);
        Assert.True(bullet.position.X < 0f, "continuous detection stops it at the thin wall");
    }

    [Fact]
    public void Bodies_drifting_apart_leave_contact_as_the_gap_opens()
    {
        Scene.StaticBox("wall", Vector3.Zero, new Vector3(0.1f, 4f, 4f)).gameObject.AddComponent<ContactLog>();
        // The near face starts at x = -0.1, 0.05 m from the wall; at 0.5 m/s that takes about five
        // steps.
        var box = Scene.DynamicBox("box", new Vector3(-0.6f, 0f, 0f));
        box.gameObject.AddComponent<ContactLog>();
        box.velocity = new Vector3(0.5f, 0f, 0f);
        Assert.True(_host.StepUntil(() => ContactLog.Journal.Count > 0, 100));
        Assert.Equal(["wall.CollisionEnter(box)", "box.CollisionEnter(wall)"], ContactLog.Journal);

        // At 0.1 m/s the gap grows by only 2 mm a step, slow enough to see at what distance the
        // contact is given up.
        box.velocity = new Vector3(-0.1f, 0f, 0f);
        Assert.True(_host.StepUntil(() => ContactLog.Journal.Count > 2, 100));
        var gap = -0.05f - (box.position.X + 0.5f);
        Assert.InRange(gap, 0f, 0.01f);
        Assert.Equal(["wall.CollisionExit(box)", "box.CollisionExit(wall)"], ContactLog.Journal.Skip(2));
    }

    [Fact]
    public void Destroying_a_body_in_contact_raises_exit_on_the_other()
    {
        Scene.Ground().gameObject.AddComponent<ContactLog>();
        Khiaban.Engine.Physics.gravity = new Vector3(0f, -9.81f, 0f);
        var box = Scene.DynamicBox("box", new Vector3(0f, 0.5f, 0f));
        // The box starts resting exactly on the ground and has no ContactLog, so only the ground's
        // side is recorded.
        _host.Step(5);
        Assert.Contains("ground.CollisionEnter(box)", ContactLog.Journal);
        EngineObject.Destroy(box.gameObject);
        _host.Step(2);
        Assert.Contains("ground.CollisionExit(box)", ContactLog.Journal);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_let_two_boxes_pass_through()
    {
        Khiaban.Engine.Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, as the setting must hold in both directions.
        Assert.True(Khiaban.Engine.Physics.GetIgnoreLayerCollision(9, 8));
        var a = Scene.DynamicBox("a", Vector3.Zero);
        a.gameObject.layer = 8;
        a.gameObject.AddComponent<ContactLog>();
        var b = Scene.DynamicBox("b", new Vector3(3f, 0f, 0f));
        b.gameObject.layer = 9;
        a.velocity = new Vector3(3f, 0f, 0f);
        b.velocity = new Vector3(-3f, 0f, 0f);
        _host.StepSeconds(2f);

        // Without contact, 2 s at 3 m/s bring a to x = 6 and b to x = -3.
        Assert.True(a.position.X > 4f && b.position.X < -1f, $"a at {a.position}, b at {b.position}");
        Assert.Empty(ContactLog.Journal);

        // With the matrix back to normal they collide.
        Khiaban.Engine.Physics.IgnoreLayerCollision(8, 9, false);
        // Now 9 m apart and closing at 6 m/s, the unit boxes meet after about 1.3 s. Had they
        // crossed again, a would end near 0 and b near 3, which the last check rules out.
        a.velocity = new Vector3(-3f, 0f, 0f);
        b.velocity = new Vector3(3f, 0f, 0f);
        _host.StepSeconds(2f);
        Assert.Contains("a.CollisionEnter(b)", ContactLog.Journal);
        Assert.True(a.position.X > b.position.X, "they bounced apart instead of crossing");
    }

    [Fact]
    public void Trigger_stay_is_raised_each_step_between_enter_and_exit()
    {
        var (mover, volume) = MoverAndVolume();
        var counter = volume.gameObject.AddComponent<StayCounter>();
        _host.StepSeconds(2.5f);
        // 2.5 m of box and volume overlap at 5 m/s: about 25 steps, the entering one not counted.
        Assert.InRange(counter.stays, 22, 26);
        // Just the two enters and two exits; stays are counted only by StayCounter.
        Assert.Equal(4, ContactLog.Journal.Count);
        Assert.NotNull(mover);
    }

    [Fact]
    public void A_coin_that_destroys_itself_when_picked_up_is_gone_and_the_car_hears_it_leave()
    {
        var coin = new GameObject("coin");
        coin.transform.position = new Vector3(3f, 0f, 0f);
        coin.AddComponent<SphereCollider>().isTrigger = true;
        coin.AddComponent<PickUp>();
        var car = Scene.DynamicBox("car", Vector3.Zero);
        car.gameObject.AddComponent<ContactLog>();
        car.velocity = new Vector3(5f, 0f, 0f);
        _host.StepSeconds(1.5f);

        // An engine object converts to false once destroyed, although the variable still holds the
        // reference.
        Assert.False(coin);
        Assert.Equal(["car.TriggerEnter(coin)", "car.TriggerExit(coin)"], ContactLog.Journal);
        Assert.Equal(1, PickUp.pickedUp);
        // PickUp throws if it hears an exit, and the host records a failing callback as an error,
        // so an empty list shows that the destroyed coin was not called.
        Assert.Empty(_host.errors);
    }

    private sealed class PickUp : Behaviour
    {
        public static int pickedUp;

        /// <summary>
        /// The counter is static and would otherwise carry over from an earlier coin.
        /// </summary>
        protected override void Awake() => pickedUp = 0;

        protected override void OnTriggerEnter(Collider other)
        {
            pickedUp++;
            Destroy(gameObject);
        }

        protected override void OnTriggerExit(Collider other) => throw new InvalidOperationException("a destroyed coin hears nothing");
    }

    private sealed class StayCounter : Behaviour
    {
        public int stays;

        protected override void OnTriggerStay(Collider other) => stays++;
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
