/*
 * Covers four small mission parts on a headless host: the delivery reward that shrinks, the coin
 * that pays and hides, the crash detector and the repeating time event. Each test builds its own
 * objects, steps the host and reads labels, wallet, tags or recorded times. Reward and clock run
 * on quarter-second frames, which add up without rounding; the coin and crash tests switch to 0.02
 * s before moving bodies.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.missions;
using Khiaban.Game.online;
using Khiaban.Packages.Traffic;

namespace Khiaban.Game.Tests.missions;

[Collection("Engine")]
public sealed class JobsCoinsAndCrashesTests : IDisposable
{
    private readonly GameHostFixture _game = new(frameTime: 0.25f);

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_reward_falls_with_time_and_crashes_below_zero_and_shows_truncated()
    {
        var canvas = UIBuilder.CreateCanvas();
        var counter = new GameObject("Counter").AddComponent<DeliveryJobReward>();
        counter.RewardCounter = canvas.AddText("Reward", "", UIAnchor.Center, new Vector2(100f, 40f));
        (counter.CurrentReward, counter.LessReward, counter.WreckLess) = (300f, 10f, 50);
        // 2.5 coins a frame: 300 are gone after 30 s, and the counter goes on below zero.
        _host.Step(120);
        Assert.Equal(Khiaban.Game.ui.NumberText.Of(0), counter.RewardCounter.text);
        // Two more frames cost 5 coins, and the label shows -5: the counter does not stop at zero.
        _host.Step(2);
        Assert.Equal(Khiaban.Game.ui.NumberText.Of(-5), counter.RewardCounter.text);

        // Two wrecks take 100. 120.7 leaves 20.7, shown as 20; 99.5 leaves -0.5, shown as 0, where
        // rounding down would give -1.
        foreach (var (reward, shown) in new[] { (120.7f, 20), (99.5f, 0) })
        {
            // Stops the loss over time, so the frame that refreshes the label does not change the
            // reward.
            counter.LessReward = 0f;
            counter.CurrentReward = reward;
            counter.Wreck();
            counter.Wreck();
            _host.Step();
            Assert.Equal(Khiaban.Game.ui.NumberText.Of(shown), counter.RewardCounter.text);
            Assert.Equal((int)(reward - 100f), counter.GetCurrentReward());
        }
    }

    [Fact]
    public void A_coin_pays_pops_its_text_and_hides_until_it_comes_back_and_other_cars_take_nothing()
    {
        _host.frameTime = 0.02f;
        var canvas = UIBuilder.CreateCanvas();
        var popup = canvas.AddText("Popup", "+20", UIAnchor.Center, new Vector2(100f, 40f));
        var shower = popup.gameObject.AddComponent<UINotifShower>();
        (shower.ShowTime, shower.HideTime) = (0.3f, 0.3f);
        // Hidden until a payment; the searches for UINotifShower below find it only while it is
        // active.
        popup.gameObject.SetActive(false);
        canvas.gameObject.AddComponent<UINotifManager>().notifUi.Add(popup.gameObject);

        var coin = new GameObject("Coin");
        var sphere = coin.AddComponent<SphereCollider>();
        (sphere.radius, sphere.isTrigger) = (1.4f, true);
        var look = new GameObject("Look", coin.transform);
        var spin = coin.AddComponent<CoinSpin>();
        (spin.Look, spin.ComeBackAfter) = (look.transform, 2f);
        var trigger = coin.AddComponent<CoinTrigger>();
        trigger.Reward = 20;
        // The coin trigger only pays and raises its event; hiding the coin hangs on this listener.
        trigger.Event.AddPersistentListener(spin.Hide);
        var turned = look.transform.localRotation;
        _host.Step(5);
        Assert.NotEqual(turned, look.transform.localRotation);

        // Order matters: the traffic car finds the coin there and gets nothing, the first player
        // car is paid, and the second arrives a fraction of a second later, while the coin is
        // still hidden for its 2 s.
        foreach (var (tag, paid) in new[] { ("Traffic Body", 0), (CGData.Data.PlayerCarTag, 20), (CGData.Data.PlayerCarTag, 0) })
        {
            var money = CGData.Data.Money;
            var body = TestBodies.Car("Car", new Vector3(0f, 0f, -6f), tag);
            _host.Step(2);
            body.MovePosition(Vector3.Zero);
            _host.Step(3);
            Assert.Equal(money + paid, CGData.Data.Money);
            if (paid > 0)
            {
                Assert.False(look.activeSelf);
                Assert.Single(EngineObject.FindObjectsOfType<UINotifShower>());
            }
            // A body left in place would still stand on the coin when the next one arrives or the
            // coin returns.
            EngineObject.Destroy(body.gameObject);
            _host.Step();
        }
        // Just past the 2 s of ComeBackAfter, and long past the 0.6 s the popup needs to show and
        // hide.
        _host.StepSeconds(2.1f);
        Assert.True(look.activeSelf && sphere.enabled);
        Assert.Empty(EngineObject.FindObjectsOfType<UINotifShower>());
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_crash_marks_each_traffic_car_once_and_only_traffic()
    {
        _host.frameTime = 0.02f;
        var crashes = 0;
        var car = new GameObject("Player");
        car.transform.position = new Vector3(0f, 0.5f, -5f);
        var body = car.AddComponent<Rigidbody>();
        // There is no ground here, so with gravity the car would drop below the blocks.
        body.useGravity = false;
        car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1f, 4f);
        car.AddComponent<CrashCollision>().Crashed.AddListener(() => crashes++);
        GameObject Block(string name, string tag, float x)
        {
            var block = new GameObject(name);
            block.transform.position = new Vector3(x, 0.5f, 0f);
            block.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1f, 1f);
            block.tag = tag;
            return block;
        }
        var traffic = Block("Traffic", TrafficBody.BodyTag, 0f);
        var wall = Block("Wall", "Untagged", 10f);
        // Two runs at the traffic block, then one at the wall. The car's front starts 2.5 m from
        // the block's face, so at 10 m/s it hits after about 0.25 s, well within the 40 frames or
        // 0.8 s.
        foreach (var x in new[] { 0f, 0f, 10f })
        {
            body.position = new Vector3(x, 0.5f, -5f);
            body.velocity = new Vector3(0f, 0f, 10f);
            _host.Step(40);
        }
        Assert.Equal(TrafficBody.HitTag, traffic.tag);
        Assert.Equal("Untagged", wall.tag);
        // Three hits, one crash: the block's tag changed on the first, so the second no longer
        // counts, and the wall never did.
        Assert.Equal(1, crashes);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_time_event_fires_once_every_period()
    {
        var times = new List<float>();
        new GameObject("Clock").AddComponent<TimeEvent>().Time = 2f;
        EngineObject.FindObjectOfType<TimeEvent>()!.Event.AddListener(() => times.Add(Time.time));
        _host.StepSeconds(6.5f);
        Assert.Equal(3, times.Count);
        // The second firing, for example, must fall between 3.99 and 4.6 s: hardly early, but a
        // little late is allowed since it can only fire on a frame.
        Assert.All(times.Select((t, i) => (t, i)), p => Assert.InRange(p.t, 2f * (p.i + 1) - 0.01f, 2f * (p.i + 1) + 0.6f));
    }
}
