/*
 * Drives the bot through the city: each InCity call clears whatever an earlier turn left open,
 * then draws one weighted action and counts its result. Actions that need the road go through
 * DriveTo or straight to DriveAlong, which puts the player's car on the AI, steps the game a tenth
 * of a second at a time and asks a callback whether the goal is met. Race, TimeRaceRun and Fuel
 * drive until a panel opens, then click on it. Failures leave their reason in the shared _why, and
 * _fuelWanted tells the panel handling inside the drive loop to leave an opened fuel panel alone.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content.city;
using Khiaban.Game.missions;
using Khiaban.Game.scenes;
using Khiaban.Game.settings;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.soak;

/// <summary>The bot in the city: what it may do there, how often, and the driving on the car's AI that most of it needs.</summary>
public sealed partial class BotSoak
{
    /// <summary>
    /// Filled on first use, since the entries are instance methods, which a field initializer
    /// cannot refer to.
    /// </summary>
    private (string Name, int Weight, Func<bool> Act)[]? _cityActions;
    /// <summary>
    /// True only while Fuel is driving to the station; it stops HandleFuelPanel from closing the
    /// panel that drive is meant to open.
    /// </summary>
    private bool _fuelWanted;

    /// <summary>
    /// Weights are relative, not percentages: they add up to 97 now, so cruise comes up 14 times in
    /// 97. An entry can be added or reweighted without touching the others, because InCity sums
    /// them afresh.
    /// </summary>
    private (string Name, int Weight, Func<bool> Act)[] CityActions => _cityActions ??=
    [
        ("cruise", 14, Cruise),
        ("drive by keys", 10, DriveByKeys),
        ("race", 14, Race),
        ("time race", 12, TimeRaceRun),
        ("checkpoints", 10, Checkpoints),
        ("coins", 12, Coins),
        ("fuel", 6, Fuel),
        ("respawn", 5, Respawn),
        ("pause", 5, Pause),
        ("focus loss", 5, FocusLoss),
        ("to garage", 4, ToGarage),
    ];

    /// <summary>
    /// Does one action per call, or only waits when there is no player's car yet.
    /// </summary>
    private void InCity()
    {
        if (ScriptedDrive.PlayerCar() is null)
        {
            // The spawner puts the car down as the city starts.
            Count("wait for the car", StepUntil(static () => ScriptedDrive.PlayerCar() is not null, 5));
            return;
        }
        // Runs before the draw, because a panel or race left from the last action would cover
        // buttons or stop the clock for the next one.
        Unstick();
        var actions = CityActions;
        // The roll lies from 0 to 96, one below the sum, so the loop below is sure to land on an
        // entry.
        var roll = _random.Next(actions.Sum(static a => a.Weight));
        foreach (var (name, weight, act) in actions)
        {
            // Each weight is taken off until the roll goes negative. A roll of 20 becomes 6 after
            // cruise (14), then -4 after drive by keys (10), so the keys are chosen.
            if ((roll -= weight) < 0)
            {
                Count(name, act());
                return;
            }
        }
    }

    /// <summary>Puts the city back to free roaming: the pause closed, an empty tank dealt with, no race left open.</summary>
    private void Unstick()
    {
        if (EngineObject.FindObjectOfType<PauseMenu>() is { isOpen: true })
        {
            Click("Pause Resume");
        }
        HandleFuelPanel();
        // A result waits for its button: the payout comes with it.
        Click(Under(Shown(CityMissions.TimeRaceSuccess), CityMissions.CollectButton));
        Click(Under(Shown(CityMissions.TimeRaceFailure), "Exit"));
        Click(Under(Shown(CityMissions.RaceResultPanel), "Exit"));
        // The race's own cancel button is tried first, as a player would; the direct call is for
        // when the button cannot be clicked.
        if (EngineObject.FindObjectOfType<RaceStarter>() is { CurrentTrack: not null } starter
            && !Click(Under(starter.RacePanel, CityMissions.CancelRaceButton)))
        {
            starter.CancelRace();
            Step();
        }
        if (EngineObject.FindObjectOfType<TimeRace>() is { } race && Running(race) && !Click(Under(race.Panel, "Exit")))
        {
            race.CancelRace();
            Step();
        }
    }

    /// <summary>
    /// The fuel panel, open on an empty tank: buy, be towed, or close it, as the panel offers. Opened by
    /// a drive across the station's forecourt, it is closed, unless fuel is what the bot came for.
    /// </summary>
    private void HandleFuelPanel()
    {
        // Nothing to do when the panel is closed, or when the bot came for fuel and the tank is
        // not empty. An empty tank is dealt with even on the way to the station.
        if (EngineObject.FindObjectOfType<FuelCheckerUI>() is not { UIobj: { activeSelf: true } panel } ui || (_fuelWanted && !ui.isEmpty))
        {
            return;
        }
        if (ui.isEmpty)
        {
            // Both the coins and the click must succeed; otherwise the tow is tried, and after it
            // the close button.
            if (CarsCoins() >= ui.FuelCost && Click(Under(panel, "Fuel Buy")))
            {
                return;
            }
            // The tow button is looked for under the panel's own reference first, then anywhere on
            // screen.
            if (ui.canTow && Click(Under(ui.TowButton, "Fuel Tow Button") ?? Shown("Fuel Tow Button")))
            {
                return;
            }
        }
        Click(Under(panel, "Fuel Close"));
    }

    private static int CarsCoins() => data.CGData.Data.Money;

    private static City? city => EngineObject.FindObjectOfType<City>();

    private bool Cruise()
    {
        if (city?.layout is not { nodes.Count: > 0 } layout)
        {
            return false;
        }
        var node = layout.nodes[_random.Next(layout.nodes.Count)];
        // With no arrival callback, only coming within 10 units of the node counts as success;
        // otherwise the drive ends by its 150 second limit or one of DriveAlong's other stops.
        return DriveTo(node.position, 10f, (float)Between(40, 90), 150, null);
    }

    /// <summary>A player at the keyboard: throttle, steering, a touch of brake, nitrous, lights and the camera.</summary>
    private bool DriveByKeys()
    {
        // W stays down through all the spells and is released only near the end, so the other keys
        // act on a car under throttle.
        var lines = new List<string> { "hold W" };
        var spells = _random.Next(2, 6);
        for (var i = 0; i < spells; i++)
        {
            var key = Pick(new[] { "A", "D", "S", "Shift", "Space" });
            lines.Add("hold " + key);
            // Formatted with the invariant culture so the script gets "1.5" and not "1,5" on a
            // machine with another decimal sign.
            lines.Add(FormattableString.Invariant($"wait {Between(0.3, 2.5):0.0}"));
            lines.Add("release " + key);
            lines.Add(FormattableString.Invariant($"wait {Between(0.5, 3):0.0}"));
            if (_random.NextDouble() < 0.2)
            {
                lines.Add(Pick(new[] { "press L", "press C" }));
            }
        }
        lines.Add("release W");
        lines.Add("wait 1");
        Play([.. lines]);
        return true;
    }

    /// <summary>
    /// Half the time by the button, half by the key. The key path reports success without checking
    /// the car.
    /// </summary>
    private bool Respawn()
    {
        if (_random.NextDouble() < 0.5)
        {
            return Click(CityScene.RespawnButton) && Step(25);
        }
        Play("press R", "wait 0.5");
        return true;
    }

    private bool Pause()
    {
        if (_random.NextDouble() < 0.5)
        {
            Play("press Esc", FormattableString.Invariant($"wait {Between(0.5, 3):0.0}"), "press Esc", "wait 0.2");
        }
        else
        {
            Click("Pause Button");
            StepSeconds(Between(0.5, 3));
            if (_random.NextDouble() < 0.3 && Click("Pause Settings"))
            {
                StepSeconds(0.5);
                Click("Settings Close");
            }
            Click("Pause Resume");
        }
        // The clicks above are not checked one by one; a game clock that runs again is the proof
        // that the pause was left.
        return Time.timeScale > 0f;
    }

    private bool FocusLoss()
    {
        _host.SetFocus(false);
        StepSeconds(Between(0.5, 5));
        _host.SetFocus(true);
        Step(5);
        return true;
    }

    private bool ToGarage()
    {
        if (_random.NextDouble() < 0.5)
        {
            Click(CityScene.BackButton);
        }
        else if (Click("Pause Button") && Click("Pause Garage"))
        {
            Click("Pause Garage Yes");
        }
        // The clicks' results are ignored: only the garage becoming the active scene counts.
        return StepUntil(() => ActiveScene == GarageScene.Name, 30);
    }

    private bool Coins()
    {
        var done = false;
        for (var n = _random.Next(1, 4); n > 0 && !timeUp; n--)
        {
            var car = ScriptedDrive.PlayerCar();
            if (car is null)
            {
                return false;
            }
            var here = car.transform.position;
            // Searched again each round from where the car now stands, so the next coin is the
            // nearest to the last one reached.
            var coin = EngineObject.FindObjectsOfType<CoinSpin>().Where(static c => !c.taken)
                .OrderBy(c => Vector3.DistanceSquared(c.transform.position, here)).FirstOrDefault();
            if (coin is null)
            {
                return done;
            }
            // The drive stands left of the || so that it still runs after an earlier success;
            // swapped, the first coin would end the driving.
            done = DriveTo(coin.transform.position, 1.5f, 50f, 90, () => coin.taken) || done;
        }
        return done;
    }

    private bool Fuel()
    {
        if (EngineObject.FindObjectOfType<FuelStationArea>() is not { } station
            || EngineObject.FindObjectOfType<FuelCheckerUI>() is not { UIobj: { } panel } ui)
        {
            _why = "no fuel station";
            return false;
        }
        _fuelWanted = true;
        try
        {
            // The result is not used, since the open panel is the goal; DriveAlong's reason in
            // _why is quoted below if it stayed shut.
            DriveTo(station.transform.position, 2f, 50f, 240, () => panel.activeSelf);
        }
        finally
        {
            _fuelWanted = false;
        }
        if (!panel.activeSelf)
        {
            _why = $"no fuel panel ({_why})";
            return false;
        }
        StepSeconds(0.5);
        var buy = Under(panel, "Fuel Buy");
        // A failed first click gets one more try after 1.5 seconds.
        var bought = CarsCoins() >= ui.FuelCost && (Click(buy) || (StepSeconds(1.5) && Click(buy)));
        _why = bought ? "" : CarsCoins() < ui.FuelCost ? "too few coins" : "the buy button was covered";
        if (panel.activeSelf)
        {
            Click(Under(panel, "Fuel Close"));
        }
        return bought;
    }

    private bool Checkpoints()
    {
        if (EngineObject.FindObjectOfType<CheckpointChallenge>() is not { Current: { } track } || !track)
        {
            _why = "no track laid out";
            return false;
        }
        if (ChallengeRoute() is not { } route)
        {
            _why = "no route for the rings";
            return false;
        }
        // The finished run is taken away a moment later: its end is noted as it is seen.
        var finished = false;
        // Latches the finish: once seen it stays true after the track is destroyed. A track that
        // vanishes unfinished also ends the drive, but leaves finished false.
        bool Over()
        {
            finished |= track && track.Finished;
            return finished || !track;
        }

        // Through the ring the track waits for, then on along the route the rings were laid on.
        if (track.Current is { } ring && ring)
        {
            // Remembered before driving, so a change of trackId shows that the ring was passed.
            var at = track.trackId;
            // Aims 8 units past the ring along its forward direction, so the car goes through it
            // and does not stop short.
            var beyond = ring.transform.position + ring.transform.forward * 8f;
            if (!DriveTo(beyond, 1.5f, 50f, 180, () => Over() || track.trackId != at))
            {
                return false;
            }
        }
        // DriveAlong follows a WaypointContainer, so the planned points are copied into a
        // temporary one, removed in the finally block however the drive ends.
        var path = new GameObject("Soak Ring Route").AddComponent<WaypointContainer>();
        path.loop = false;
        foreach (var point in route.waypoints)
        {
            new GameObject("Waypoint", path.transform).AddComponent<Waypoint>().transform.position = point;
        }
        try
        {
            // The time limit grows with the route: 1600 units give 1600 / 8 + 60 = 260 seconds.
            DriveAlong(path, Over, route.length / 8f + 60f, 60f, avoidTraffic: true);
        }
        finally
        {
            EngineObject.Destroy(path.gameObject);
        }
        // Not DriveAlong's result, which is also true when the track disappeared without being
        // finished.
        return finished;
    }

    /// <summary>
    /// The layout that _challengeRoute was planned for; the routes are planned again only when the
    /// city's layout is another object.
    /// </summary>
    private CityLayout? _challengeLayout;
    private CityRaceTrack? _challengeRoute;

    // The checkpoint challenge is laid on the last of five time-race routes the city plans.
    private CityRaceTrack? ChallengeRoute()
    {
        var layout = city?.layout;
        if (layout != _challengeLayout)
        {
            _challengeLayout = layout;
            // Fewer than five routes give null, which Checkpoints reports as having no route.
            _challengeRoute = layout is null ? null : CityRaces.TimeRaceLevels(layout, 5) is { Count: >= 5 } routes ? routes[^1] : null;
        }
        return _challengeRoute;
    }

    /// <summary>To a race-start pad and onto the panel it opens; false if the panel did not open.</summary>
    private GameObject? StartPanel()
    {
        if (EngineObject.FindObjectOfType<LevelTriggersController>() is not { triggers.Length: > 0 } starts
            || ScriptedDrive.PlayerCar() is not { } car)
        {
            return null;
        }
        var here = car.transform.position;
        // Mostly the nearest pad, as a player would; now and then one across town.
        var pad = _random.NextDouble() < 0.85
            ? starts.triggers.Where(static t => t && t.activeInHierarchy).OrderBy(t => Vector3.DistanceSquared(t.transform.position, here)).FirstOrDefault()
            : Pick(starts.triggers);
        // The random pick skips the filter for active pads, and the filter itself may find none,
        // so the pad, its trigger and its panel are all checked here.
        if (pad?.GetComponent<LevelTrigger>()?.UIObj is not { } panel)
        {
            return null;
        }
        // Arrival is the panel opening, or coming within 1.5 units; the check after it tells the
        // two apart.
        DriveTo(pad.transform.position, 1.5f, 50f, 300, () => panel.activeSelf);
        if (!panel.activeSelf)
        {
            _why = $"no start panel ({_why})";
            return null;
        }
        return panel;
    }

    private bool Race()
    {
        if (EngineObject.FindObjectOfType<RaceStarter>() is not { } starter || StartPanel() is not { } panel)
        {
            return false;
        }
        // The click alone proves nothing: the race counts as started once the starter has a track.
        if (!Click(Under(panel, CityMissions.RaceButton)) || !StepUntil(() => starter.CurrentTrack is not null, 2))
        {
            _why = "the race did not start";
            return false;
        }
        var track = starter.CurrentTrack!;
        var result = starter.FinishraceUI;
        // Allows two and a half times the track's timing plus 30 seconds: a timing of 60 gives
        // 180. The speed argument sets no finite limit, and traffic avoidance is off.
        var finished = DriveAlong(track.WayPoint, () => result is not null && result.activeSelf, track.TrackTiming * 2.5 + 30, float.PositiveInfinity);
        if (!finished)
        {
            // An unfinished race must be closed here, or it would still be running when the bot
            // moves on.
            if (!Click(Under(starter.RacePanel, CityMissions.CancelRaceButton)))
            {
                starter.CancelRace();
            }
            Step(2);
            return false;
        }
        StepSeconds(Between(0.5, 3));
        // The result is non-null here, because the drive returns true only once that panel is
        // active. If a restart opens a new track, Unstick cancels it on the next turn.
        Click(Under(result!, _random.NextDouble() < 0.15 ? "Restart" : "Exit"));
        Step(2);
        return true;
    }

    private bool TimeRaceRun()
    {
        if (EngineObject.FindObjectOfType<TimeRace>() is not { } race || StartPanel() is not { } panel)
        {
            return false;
        }
        if (!Click(Under(panel, CityMissions.TimeRaceButton)) || !StepUntil(() => Running(race), 2))
        {
            _why = "the time race did not start";
            return false;
        }
        var level = race.CurrentLevel!;
        var finisher = level.GetComponentInChildren<RaceTimerFinisher>();
        var route = level.transform.Find("Route")?.GetComponent<WaypointContainer>();
        // Read once before the drive, while the remaining time is still nearly the whole limit;
        // 120 seconds stand in for a level without a timer.
        var limit = level.GetComponentInChildren<missions.Timer>()?.GetRemainTime() ?? 120f;
        // Without a finisher no outcome could ever show, so the drive ends at once.
        bool Decided() => finisher is null || (finisher.SuccessUIobj?.activeInHierarchy ?? false) || (finisher.LooseUIobj?.activeInHierarchy ?? false);
        // The 15 extra seconds let the failure panel appear after the time runs out. The outcome
        // is read from the panels below, not from the return value.
        DriveAlong(route, Decided, limit + 15, float.PositiveInfinity);
        if (finisher?.SuccessUIobj is { activeInHierarchy: true } success)
        {
            StepSeconds(Between(0.5, 2));
            var collected = Click(Under(success, CityMissions.CollectButton));
            Step(2);
            return collected;
        }
        // Keeps DriveAlong's reason when the failure panel is not what ended the run.
        _why = finisher?.LooseUIobj is { activeInHierarchy: true } ? "too slow" : _why;
        if (finisher?.LooseUIobj is { activeInHierarchy: true } lost)
        {
            Click(Under(lost, "Exit"));
        }
        else if (Running(race) && !Click(Under(race.Panel, "Exit")))
        {
            race.CancelRace();
        }
        Step(2);
        return false;
    }

    /// <summary>To a place by road on the car's AI; true when it got there (or <paramref name="arrived"/> said so).</summary>
    private bool DriveTo(Vector3 target, float within, float speed, double timeout, Func<bool>? arrived)
    {
        if (ScriptedDrive.PlayerCar() is not { } car)
        {
            return false;
        }
        // This route belongs to the method and is destroyed in the finally block; DriveAlong
        // leaves the routes it is given alone.
        var route = ScriptedDrive.Route(car.transform, target);
        try
        {
            // The distance ignores height, so a target above or below the road can still be
            // reached.
            return DriveAlong(route, () => (arrived?.Invoke() ?? false) || Flat(car.transform.position - target) <= within, timeout, speed, avoidTraffic: true);
        }
        finally
        {
            EngineObject.Destroy(route.gameObject);
        }
    }

    /// <summary>
    /// The player's car on its AI along a route until <paramref name="done"/>, the time is out, the car
    /// is taken away (a respawn, a race putting it down) or stuck, when the bot respawns it. The car is
    /// handed back to the player's input at the end.
    /// </summary>
    private bool DriveAlong(WaypointContainer? route, Func<bool> done, double timeout, float speed, bool avoidTraffic = false)
    {
        // Tests for null and for a destroyed engine object separately, as a destroyed one is still
        // a non-null reference.
        if (route is null || !route || ScriptedDrive.PlayerCar() is not { } car)
        {
            _why = route is null || !route ? "no route" : "no player's car";
            return false;
        }
        // Disposed on every way out, which hands the car back. The layer number becomes a one-bit
        // mask for avoiding traffic; null means no avoidance.
        using var takeover = new AiTakeover(car, route, speed, avoidTraffic ? 1 << CarTemplates.RacerCarLayer : null);
        var end = gameSeconds + timeout;
        var still = car.transform.position;
        var stillSince = gameSeconds;
        var pausedSince = gameSeconds;
        while (!done())
        {
            // The step comes last, so the game advances only while the car is still the player's
            // and time remains. A false step means the soak itself is over.
            if (!car || ScriptedDrive.PlayerCar() != car || gameSeconds >= end || !StepSeconds(0.1))
            {
                _why = !car || ScriptedDrive.PlayerCar() != car ? "the car was taken away" : gameSeconds >= end ? "out of time" : "the soak's end";
                // Asked once more, since the last step may have met the goal just as the time ran
                // out or the car was taken.
                return done();
            }
            HandleFuelPanel();
            if (Time.timeScale > 0f)
            {
                // Moved along while the clock runs, so the difference below is the length of the
                // present pause only.
                pausedSince = gameSeconds;
            }
            else if (gameSeconds - pausedSince > 5)
            {
                // Something paused the game under the bot's wheel: what a player would close, closed.
                Click("Pause Resume");
                if (Time.timeScale == 0f)
                {
                    _why = "the game stayed paused by " + string.Join(", ", EngineObject.FindObjectsOfType<GameSpeedSetter>().Where(static g => g.isActiveAndEnabled).Select(static g => g.name));
                    return false;
                }
            }
            // Progress means leaving a 4 unit radius around the last anchor, which then moves to
            // the car. Wheels spinning or small circles inside it for over 20 seconds count as
            // stuck.
            if (Vector3.Distance(still, car.transform.position) > 4f)
            {
                (still, stillSince) = (car.transform.position, gameSeconds);
            }
            else if (gameSeconds - stillSince > 20 && Time.timeScale > 0f)
            {
                Count("stuck, respawned", Click(CityScene.RespawnButton));
                _why = "stuck";
                return false;
            }
        }
        return true;
    }

    // A level the race has done with is destroyed, not forgotten: a pattern match would still see it.
    private static bool Running(TimeRace race) => race.CurrentLevel is { } level && level;

    /// <summary>
    /// Length on the ground plane, without height: (3, 10, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
