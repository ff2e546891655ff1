/*
 * Runs whole races on a RaceRig and checks their start, payment and clean-up. A test builds the
 * rig, steps once, starts a race and usually waits out the three-second countdown; Cross then
 * sends racers over the finish, and FinishRace, CancelRace or RestartLevel ends or repeats the
 * race. Place is the number of arrivals plus one, and it picks the entry in the payout tables that
 * Payouts sets. Those tables, like the game record, are static, so tests that finish a race set
 * them first.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.missions;
using Khiaban.Game.online;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.missions;

[Collection("Engine")]
public sealed class RaceTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Entry 0 is first place. Both lists have five entries, so places after the fifth depend on
    /// how the race handles the end of the list.
    /// </summary>
    private static void Payouts() => GrabOnlineValues.ConstValues = new()
    {
        RaceRewardsBaseOnPostions = [1500, 1000, 700, 400, 200],
        RaceScoreBaseOnPositions = [50, 35, 25, 15, 5],
    };

    /// <summary>A racer's body crossing the finish volume of the race in progress.</summary>
    private void Cross(RaceRig rig)
    {
        // Needs a race in progress, as otherwise there is no finish. The body starts 6 m before a
        // volume 2 m deep, so the move onto it is a fresh entry, and destroying it afterwards
        // clears the way for the next arrival.
        var finish = rig.Finish!.transform.position;
        var racer = TestBodies.Car("Arriving Racer", finish - new Vector3(0f, 0f, 6f), CGData.Data.RacerCarTag);
        _host.Step(2);
        racer.MovePosition(finish);
        _host.Step(2);
        EngineObject.Destroy(racer.gameObject);
        _host.Step(2);
    }

    /// <summary>
    /// Two arrivals make the player third, which is entry 2: 700 coins and a score of 25. Seven
    /// make place 8, past the five entries, so the last one is paid while the label still says 8.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1500, 50)]
    [InlineData(2, 3, 700, 25)]
    // A racer crossing again and again: more arrivals than entries pays the last one.
    [InlineData(7, 8, 200, 5)]
    public void The_player_is_paid_by_place_and_the_race_is_torn_down(int arrivals, int place, int coins, int score)
    {
        Payouts();
        var rig = new RaceRig();
        _host.Step();
        rig.starter.StartRace();
        _host.StepSeconds(3.5f);
        Assert.Equal(0, rig.traffic.density);
        for (var i = 0; i < arrivals; i++)
        {
            Cross(rig);
        }
        Assert.Equal(arrivals, rig.starter.RaceData.Rate);
        // Kept before the finish, because the race drops its own references when it is torn down.
        var racers = rig.starter.RaceData.Cars!;
        var clone = rig.starter.RaceData.CurrentTrackobj;
        var money = CGData.Data.Money;

        rig.starter.FinishRace();
        _host.Step();
        Assert.Equal((Khiaban.Game.ui.NumberText.Of(place), Khiaban.Game.ui.NumberText.Of(coins), Khiaban.Game.ui.NumberText.Of(score)), (rig.Label("Rate"), rig.Label("Coin"), rig.Label("Score")));
        Assert.Equal(money + coins, CGData.Data.Money);
        Assert.Equal(score, CGData.Data.Score);
        Assert.True(rig.starter.FinishraceUI!.activeSelf);
        Assert.False(rig.starter.RacePanel!.activeSelf);
        // Compares with == because the variable still holds a reference; a destroyed engine object
        // counts as equal to null.
        Assert.True(clone == null);
        Assert.All(racers, r => Assert.True(r == null));
        Assert.Null(rig.starter.RaceData.Cars);
        Assert.True(rig.triggers.triggers[0].activeSelf);
        // After a race the density becomes 5, not the 8 the rig began with.
        Assert.Equal(5, rig.traffic.density);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_second_race_counts_arrivals_from_zero_and_restart_keeps_the_track()
    {
        Payouts();
        var rig = new RaceRig();
        _host.Step();
        rig.starter.StartRace();
        _host.StepSeconds(3.5f);
        Cross(rig);
        Cross(rig);
        rig.starter.FinishRace();
        _host.Step();
        Assert.Equal(Khiaban.Game.ui.NumberText.Of(3), rig.Label("Rate"));

        rig.starter.StartRace();
        // Reset by StartRace itself, before any frame has passed; otherwise the two arrivals of
        // the first race would make the player third again.
        Assert.Equal(0, rig.starter.RaceData.Rate);
        _host.StepSeconds(3.5f);
        rig.starter.FinishRace();
        Assert.Equal(Khiaban.Game.ui.NumberText.Of(1), rig.Label("Rate"));
        // The starting 8000, plus third place in the first race and first place in the second.
        Assert.Equal(8000 + 700 + 1500, CGData.Data.Money);

        // Repeated because a new draw between two tracks could land on the same one by luck; five
        // times in a row is unlikely.
        for (var i = 0; i < 5; i++)
        {
            var track = rig.starter.CurrentLevelIndex;
            rig.starter.RestartLevel();
            Assert.Equal(track, rig.starter.RaceData.CurrentTrackindex);
            _host.Step();
            // One counter means one track copy: the restart removed the previous one, and the
            // templates are not found by this search.
            Assert.Single(EngineObject.FindObjectsOfType<RacerRateCounter>());
        }
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void With_three_tracks_only_the_first_two_are_ever_drawn()
    {
        var rig = new RaceRig(tracks: 3);
        _host.Step();
        var drawn = new HashSet<int>();
        // With two tracks to draw from, 60 draws are enough to see both, and enough for the last
        // index, 2, to show up if it could.
        for (var i = 0; i < 60; i++)
        {
            rig.starter.StartRace();
            drawn.Add(rig.starter.CurrentLevelIndex);
            rig.starter.CancelRace();
            _host.Step();
        }
        Assert.Equal([0, 1], drawn.Order());
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Racers_take_the_players_engine_brakes_and_top_speed_and_wait_for_the_countdown()
    {
        var rig = new RaceRig();
        _host.Step();
        rig.starter.StartRace();
        _host.Step(2);
        var player = rig.spawner.CurrentCar!.GetComponent<CarController>()!;
        var racers = rig.starter.RaceData.Cars!;
        Assert.Equal(2, racers.Length);
        Assert.False(player.canControl);
        Assert.All(racers, r => Assert.False(r.canControl));
        // Each racer follows the route of the drawn track, the very same object and not a copy.
        Assert.All(racers, r => Assert.Same(rig.starter.Tracks[rig.starter.CurrentLevelIndex].WayPoint, r.GetComponent<CarAIDriver>()!.waypointContainer));

        // Together with the two frames above this passes the 3 s countdown, which releases the
        // player and the racers.
        _host.StepSeconds(3.2f);
        Assert.True(player.canControl);
        Assert.Equal(RaceRig.PlayerTorque, player.EngineTorque);
        Assert.All(racers, r =>
        {
            Assert.True(r.canControl);
            // The racers were built with torques of 100 and 200, so equal values show that the
            // player's settings replaced their own.
            Assert.Equal((player.EngineTorque, player.EngineTorqueRPM, player.maxspeed, player.brakeTorque), (r.EngineTorque, r.EngineTorqueRPM, r.maxspeed, r.brakeTorque));
        });
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Cancelling_in_the_countdown_clears_the_track_and_the_countdown_still_frees_the_player()
    {
        var rig = new RaceRig();
        _host.Step();
        rig.starter.StartRace();
        _host.Step();
        var player = rig.spawner.CurrentCar!.GetComponent<CarController>()!;
        var racers = rig.starter.RaceData.Cars!;
        rig.starter.CancelRace();
        _host.Step();
        Assert.All(racers, r => Assert.True(r == null));
        Assert.Empty(EngineObject.FindObjectsOfType<RacerRateCounter>());
        Assert.False(player.canControl);
        // The countdown outlives the cancelled race, and it is what gives control back: right
        // after the cancel the player is still held.
        _host.StepSeconds(3.2f);
        Assert.True(player.canControl);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_respawn_during_the_countdown_leaves_the_start_to_the_racers_without_an_error()
    {
        var rig = new RaceRig();
        _host.Step();
        rig.starter.StartRace();
        _host.Step();
        // Replaces the player's car while the countdown still refers to a start with the old one.
        // The new car is read from the spawner only afterwards, and both it and the racers must be
        // free to drive.
        rig.spawner.Respawn();
        _host.StepSeconds(3.2f);
        Assert.All(rig.starter.RaceData.Cars!, r => Assert.True(r.canControl));
        Assert.True(rig.spawner.CurrentCar!.GetComponent<CarController>()!.canControl);
        Assert.Empty(_host.errors);
    }
}
