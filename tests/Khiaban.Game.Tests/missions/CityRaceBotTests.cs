/*
 * Loads the whole city, hands the player's car to CarAIDriver and runs a street race and a time
 * race to their results. Drive swaps the input for the AI on a given route; the host is then
 * stepped until the result panel shows or a frame limit is reached. Money, score and picked-up
 * coins are noted before the drive, because street coins feed the same wallet and must be
 * subtracted to isolate the reward. Both tests end by checking that the race has cleaned up after
 * itself.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.missions;
using Khiaban.Game.online;
using Khiaban.Game.scenes;
using Khiaban.Game.vehicle;
using Khiaban.Packages.Traffic;
using Khiaban.Packages.VehiclePhysics;
using Xunit.Abstractions;

namespace Khiaban.Game.Tests.missions;

/// <summary>The player's car on the AI driver, racing in the real city as a player would: from the start panel to the result.</summary>
[Collection("Engine")]
public sealed class CityRaceBotTests(ITestOutputHelper output) : IDisposable
{
    private readonly GameHostFixture _game = new(scenes: true);

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    private static CarAIDriver Drive(GameObject car, WaypointContainer route)
    {
        // The player's input is disabled so that it does not steer against the AI driver.
        if (car.GetComponent<CarInput>() is { } input)
        {
            input.enabled = false;
        }
        var driver = car.GetComponent<CarAIDriver>() ?? car.AddComponent<CarAIDriver>();
        driver.waypointContainer = route;
        // Called after the route is assigned, so that the driver starts on the new path.
        driver.ResetPath();
        return driver;
    }

    [Fact]
    public void A_bot_finishes_a_whole_race_against_four_racers_and_is_paid_by_its_place()
    {
        CGData.Data.ChosenCar = 2;
        _host.LoadScene(CityScene.Name);
        _host.StepSeconds(1f);
        var values = GrabOnlineValues.ConstValues;
        var starter = EngineObject.FindObjectOfType<RaceStarter>()!;
        var spawner = EngineObject.FindObjectOfType<GameSpawner>()!;
        var traffic = EngineObject.FindObjectOfType<TrafficSystem>()!;
        Assert.True(starter.Tracks.Length >= 3);
        Assert.All(traffic.templates, t => Assert.Empty(t.GetComponentsInChildren<Khiaban.Game.camera.AIBreakHelper>(true)));

        starter.StartRace();
        _host.Step();
        // Starting a race sets the density to 0 at once, while the cars already on the road are
        // given a few more frames to go.
        Assert.Equal(0, traffic.density);
        _host.Step(5);
        Assert.Empty(traffic.cars);
        var track = starter.Tracks[starter.CurrentLevelIndex];
        Assert.Equal(4, starter.RaceData.Cars!.Length);
        var bot = Drive(spawner.CurrentCar!, track.WayPoint!);
        // Taken before the car moves. A later snapshot could miss coins picked up on the way and
        // throw off the reward.
        var money = CGData.Data.Money;
        var score = CGData.Data.Score;
        var takenBefore = EngineObject.FindObjectsOfType<CoinSpin>().Count(static c => c.taken);

        // The limit is 150 * 50 = 7500 frames, so a stuck bot fails with its waypoint and position
        // instead of running forever.
        var finished = _host.StepUntil(() => starter.FinishraceUI!.activeSelf, maxFrames: 150 * 50);
        var seconds = Time.time;
        Assert.True(finished, $"the bot did not finish: it is at waypoint {bot.currentWaypoint} of {track.WayPoint!.count}, at {spawner.CurrentCar!.transform.position}");
        var rate = starter.FinishraceUI!.transform.Find("Rate")!.GetComponent<Engine.UI.Text>()!.text;
        // The panel gives the place as text, so it is matched against the text of 1 to 5. Single
        // throws if none or several match.
        var place = Enumerable.Range(1, 5).Single(p => Khiaban.Game.ui.NumberText.Of(p) == rate);
        // Coins on the streets of the route pay on the way.
        var coins = (EngineObject.FindObjectsOfType<CoinSpin>().Count(static c => c.taken) - takenBefore) * CityMissions.CoinReward;
        // What remains of the wallet's gain once the picked-up coins are removed: the race reward
        // alone.
        var paid = CGData.Data.Money - money - coins;
        output.WriteLine($"track {starter.CurrentLevelIndex}: place {place}, {paid} coins and {coins} picked up, {CGData.Data.Score - score} score, {seconds:0} s of game time");
        // The economy: from the wallet left after the first car, racing like this, to the price of the second.
        var cars = Khiaban.Game.content.CarCatalogue.Cars;
        // The second car's price less what is left of a wallet of 8000 after buying the first. It
        // feeds the printed estimate, not an assertion.
        var needed = cars[1].CarData.CarPrice - (8000 - cars[0].CarData.CarPrice);
        var perMinute = (paid + coins) / (seconds / 60f);
        output.WriteLine($"{perMinute:0} coins a minute of racing: the second car ({needed} more coins) after {needed / perMinute:0.0} minutes of game time");
        Assert.InRange(place, 1, 5);
        // Places count from 1 and the reward lists from 0, so first place reads element 0.
        Assert.Equal(values.RaceRewardsBaseOnPostions[place - 1], paid);
        Assert.Equal(values.RaceScoreBaseOnPositions[place - 1], CGData.Data.Score - score);
        _host.Step(2);
        // The racers are dropped and traffic returns to its usual density once the race is over.
        Assert.Null(starter.RaceData.Cars);
        Assert.Equal(CityScene.TrafficDensity, traffic.density);
        // Errors that mention ChosenCar are tolerated; any other fails the test.
        Assert.DoesNotContain(_host.errors, e => !e.Contains("ChosenCar", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bot_drives_a_time_race_through_its_rings_in_time_and_collects_what_is_left_of_the_reward()
    {
        CGData.Data.ChosenCar = 2;
        _host.LoadScene(CityScene.Name);
        _host.StepSeconds(1f);
        var race = EngineObject.FindObjectOfType<TimeRace>()!;
        var spawner = EngineObject.FindObjectOfType<GameSpawner>()!;
        Assert.True(race.Levels.Length >= 3);
        race.OpenLevel();
        _host.Step();
        var level = race.CurrentLevel!;
        var rings = level.GetComponentInChildren<TrackTraceManager>()!;
        var counter = EngineObject.FindObjectOfType<DeliveryJobReward>()!;
        Assert.Equal(GrabOnlineValues.ConstValues.RewardForTimeRace, counter.CurrentReward, 0);
        // Read before the drive, while the full time remains, as it sets the frame limit and the
        // upper bound for the best time.
        var limit = level.GetComponentInChildren<Khiaban.Game.missions.Timer>()!.GetRemainTime();
        Drive(spawner.CurrentCar!, level.transform.Find("Route")!.GetComponent<WaypointContainer>()!);
        var money = CGData.Data.Money;
        var takenBefore = EngineObject.FindObjectsOfType<CoinSpin>().Count(static c => c.taken);

        var success = level.GetComponentInChildren<RaceTimerFinisher>()!.SuccessUIobj!;
        // Allows five seconds past the level's own limit at 50 frames a second: a limit of 60
        // would give 65 * 50 = 3250 frames.
        Assert.True(_host.StepUntil(() => success.activeInHierarchy, maxFrames: (limit + 5) * 50),
            $"no success: ring {rings.trackId} of {rings.triggers.Length}, at {spawner.CurrentCar!.transform.position}");
        Assert.True(rings.Finished);
        // Read before the click, because collecting ends the level.
        var left = counter.GetCurrentReward();
        _host.Click(CityMissions.CollectButton);
        _host.Step();
        var coins = (EngineObject.FindObjectsOfType<CoinSpin>().Count(static c => c.taken) - takenBefore) * CityMissions.CoinReward;
        output.WriteLine($"time race {race.CurrentLevelIndex}: {left} coins left of {GrabOnlineValues.ConstValues.RewardForTimeRace} with {limit} s allowed, {Time.time:0} s of game time");
        Assert.InRange(left, 1, GrabOnlineValues.ConstValues.RewardForTimeRace);
        // The reward may still tick down between the reading and the payment, so the payout may
        // fall short of left by one second's loss plus one, but not exceed it.
        Assert.InRange(CGData.Data.Money - money - coins, left - (int)(CityMissions.RewardLossPerSecond + 1), left);
        // Compared with == because a destroyed engine object equals null while the reference
        // itself may remain; Assert.Null would look at the reference.
        Assert.True(race.CurrentLevel == null);

        // The second run of the level: its best time on the panel, and the first run driven by a ghost.
        var best = TimeRaceGhost.BestTime(race.CurrentLevelIndex);
        // The finished run must have left a best time, which the second run needs for its label
        // and its ghost.
        Assert.NotNull(best);
        Assert.InRange(best.Value, 10f, limit);
        race.SetTheLevel();
        _host.Step();
        var recorder = race.GetComponent<TimeRaceGhost>()!;
        Assert.StartsWith(TimeRaceGhost.BestText, recorder.BestLabel!.text);
        var ghost = recorder.Ghost!;
        // Without colliders the ghost cannot push the player's car or set off a ring.
        Assert.Empty(ghost.GetComponentsInChildren<Collider>());
        var start = ghost.transform.position;
        _host.StepSeconds(5f);
        Assert.True(Vector3.Distance(start, ghost.transform.position) > 20f, $"the ghost stayed near {start}");
        race.CancelRace();
        _host.Step(2);
        // The local still holds the ghost's reference, so this is true because cancelling
        // destroyed the object.
        Assert.True(ghost == null);
        Assert.DoesNotContain(_host.errors, e => !e.Contains("ChosenCar", StringComparison.Ordinal));
    }
}
