/*
 * Runs each trigger scenario once for every overlap search mode and expects the same journal of
 * enter and exit events from all of them. The constructor clears the journal and turns gravity
 * off, then each test picks its mode through Search before it builds the scene. Only the trigger
 * objects carry a ContactLog, so each event is written once, from the trigger's side.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Physics;

/// <summary>Trigger overlaps are searched from the triggers or from the moving bodies; both must tell the same story.</summary>
[Collection("Engine")]
public sealed class TriggerSearchTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    /// <summary>
    /// The field initialiser has already created the host when this body runs, so zero gravity is
    /// set on a live engine.
    /// </summary>
    public TriggerSearchTests()
    {
        ContactLog.Clear();
        Khiaban.Engine.Physics.gravity = Vector3.Zero;
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Searches => ["FromTriggers", "FromMovers", "Auto"];

    /// <summary>
    /// The mode travels as text and is parsed here, so a misspelt name throws and fails the test.
    /// </summary>
    private static void Search(string side) => PhysicsWorld.triggers.overlapSearch = Enum.Parse<TriggerTracker.OverlapSearch>(side);

    [Theory]
    [MemberData(nameof(Searches))]
    public void A_car_driving_over_a_row_of_coins_enters_and_leaves_each_in_turn(string search)
    {
        Search(search);
        Scene.StaticBox("road", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 4f));
        for (var i = 0; i < 5; i++)
        {
            var coin = new GameObject("coin" + i);
            // The coins stand at x = 3, 5, 7, 9 and 11. At 10 m/s the car covers 15 m in 1.5 s and
            // so clears the last one.
            coin.transform.position = new Vector3(3f + i * 2f, 0.7f, 0f);
            coin.AddComponent<SphereCollider>().isTrigger = true;
            coin.AddComponent<ContactLog>();
        }
        var car = Scene.DynamicBox("car", new Vector3(0f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        car.velocity = new Vector3(10f, 0f, 0f);
        _host.StepSeconds(1.5f);

        // The expected order is enter then exit for each coin in turn, so a late exit or a
        // repeated enter fails the comparison.
        var expected = Enumerable.Range(0, 5).SelectMany(i => new[] { $"coin{i}.TriggerEnter(car)", $"coin{i}.TriggerExit(car)" });
        Assert.Equal(expected, ContactLog.Journal);
        Assert.Empty(_host.errors);
    }

    [Theory]
    [MemberData(nameof(Searches))]
    public void A_body_that_falls_asleep_inside_a_volume_stays_inside_until_it_moves_out(string search)
    {
        Search(search);
        var volume = Scene.StaticBox("volume", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        volume.gameObject.AddComponent<ContactLog>();
        var box = Scene.DynamicBox("box", Vector3.Zero);
        _host.StepSeconds(3f);
        Assert.True(box.IsSleeping());
        // Sleeping must not count as leaving, so the journal still holds only the enter.
        Assert.Equal(["volume.TriggerEnter(box)"], ContactLog.Journal);

        // Setting the velocity must also wake the box. The volume reaches 2 m from its centre, and
        // 10 m/s for 1 s takes the box well past that.
        box.velocity = new Vector3(0f, 0f, 10f);
        _host.StepSeconds(1f);
        Assert.Equal(["volume.TriggerEnter(box)", "volume.TriggerExit(box)"], ContactLog.Journal);
    }

    [Theory]
    [MemberData(nameof(Searches))]
    public void A_static_trigger_over_a_static_collider_reports_once_and_again_when_moved(string search)
    {
        Search(search);
        var pad = Scene.StaticBox("pad", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        pad.gameObject.AddComponent<ContactLog>();
        // The pad spans x from -1 to 1 and the kerb from 0.7 to 1.7, so they overlap by 0.3
        // although neither has a Rigidbody.
        Scene.StaticBox("kerb", new Vector3(1.2f, 0f, 0f), Vector3.One);
        Scene.DynamicBox("passer", new Vector3(-20f, 0f, 0f)).velocity = new Vector3(1f, 0f, 0f); // keeps something moving
        _host.Step(20);
        Assert.Equal(["pad.TriggerEnter(kerb)"], ContactLog.Journal);

        // The pad now spans -6 to -4, away from the kerb and still far from the passer near x =
        // -19.6, so one exit is the only new event.
        pad.transform.position = new Vector3(-5f, 0f, 0f);
        _host.Step(3);
        Assert.Equal(["pad.TriggerEnter(kerb)", "pad.TriggerExit(kerb)"], ContactLog.Journal);
    }
}
