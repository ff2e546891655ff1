/*
 * Runs a race from setup to teardown, with RaceData as the shared state. OpenLevel closes the
 * level triggers, clones the track, places the player and the racers with control switched off,
 * and starts a countdown whose callback, GiveControl, releases the cars. While the race runs,
 * SetRate counts arrivals; FinishRace turns that count into a payout and ends through CancelRace.
 * CancelRace can also be called on its own to drop a race unpaid, and RestartLevel uses it before
 * opening the same track again.
 */
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.online;
using Khiaban.Game.vehicle;
using Khiaban.Packages.Traffic;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.missions;

/// <summary>
/// Races against AI cars: puts the player's car and one racer per start slot on a track, counts the
/// racers that reach the finish first, and pays the player by place from the remote payout tables.
/// </summary>
public class RaceStarter : Behaviour
{
    public const string CanvasTag = "Canvas";

    public RaceData RaceData = new();
    public RaceTrack[] Tracks = [];
    public GameObject[] RacingCars = [];
    public GameObject? StartTimerobj;
    public GameObject? RacePanel;
    public GameObject? FinishraceUI;
    public int CurrentLevelIndex;

    /// <summary>Traffic cars once a race is over.</summary>
    public int TrafficDensity = 5;

    /// <summary>Raised when a race is set up (its countdown begins) and when it is torn down.</summary>
    public GameEvent RaceOpened = new();

    public GameEvent RaceClosed = new();

    /// <summary>The player's car of the race in progress, as placed at its start.</summary>
    public GameObject? PlayerCar { get; private set; }

    /// <summary>The track being raced, or null between races.</summary>
    public RaceTrack? CurrentTrack => RaceData.Cars is null ? null : Tracks.ElementAtOrDefault(RaceData.CurrentTrackindex);

    public void StartRace()
    {
        CurrentLevelIndex = Engine.Random.Range(0, Math.Max(0, Tracks.Length - 1));
        OpenLevel();
    }

    internal void OpenLevel()
    {
        // The unsigned comparison rejects negative and too large indexes in one test, since -1
        // turns into 4294967295. With no tracks, index 0 is refused as well. This runs before
        // anything in the scene changes, so a refused start leaves nothing to undo.
        if ((uint)CurrentLevelIndex >= (uint)Tracks.Length)
        {
            Debug.LogError($"RaceStarter: track {CurrentLevelIndex} does not exist ({Tracks.Length} tracks); no race is started.");
            return;
        }
        var track = Tracks[CurrentLevelIndex];
        // Rate is the number of racers already home, so zero means the player would be first. It
        // is reset here and not in CancelRace.
        RaceData.Rate = 0;
        FindObjectOfType<LevelTriggersController>()?.Close();
        SetTraffic(0);
        RacePanel?.SetActive(true);

        if (track.TrackObject is { } content && content)
        {
            // The race uses a clone, so CancelRace can destroy it and the template remains
            // available for the next start.
            var clone = Instantiate(content, content.transform.position, content.transform.rotation);
            clone.SetActive(true);
            RaceData.CurrentTrackobj = clone;
        }
        RaceData.CurrentTrackindex = CurrentLevelIndex;

        // Without a start place no car is requested, and the player stays null. The setup still
        // continues: MatchPlayer then returns early and the racers keep their own engine values.
        var player = track.PlayerPos is { } start ? FindObjectOfType<GameSpawner>()?.SpawCar(false, start) : null;
        PlayerCar = player;
        var playerController = player?.GetComponent<CarController>();
        if (playerController is not null)
        {
            playerController.canControl = false;
        }
        else
        {
            Debug.LogError("RaceStarter: no player's car was placed at the start; the racers take their own engines.");
        }

        // One entry per start slot, in slot order. A slot that is skipped below leaves its entry
        // null, which is why the loops over Cars test each element before using it.
        RaceData.Cars = new CarController[track.RacPositions.Length];
        for (var i = 0; i < track.RacPositions.Length; i++)
        {
            var slot = track.RacPositions[i];
            if (ChooseRandomCar() is not { } template || slot is null || !slot)
            {
                Debug.LogError($"RaceStarter: start slot {i} of track {CurrentLevelIndex} has no racer car or no place; it stays empty.");
                continue;
            }
            var racer = Instantiate(template, slot.position, slot.rotation);
            racer.SetActive(true);
            var controller = racer.GetComponent<CarController>();
            RaceData.Cars[i] = controller!;
            if (racer.GetComponent<CarAIDriver>() is { } driver)
            {
                // The route belongs to the track and not to the racer template, so it is assigned
                // to each new driver before its path is reset.
                driver.waypointContainer = track.WayPoint;
                driver.ResetPath();
            }
            if (controller is not null)
            {
                // Racers are held still like the player's car until GiveControl runs at the end of
                // the countdown.
                controller.canControl = false;
            }
        }
        // First match, made while the cars stand at the start. GiveControl repeats it when the
        // countdown ends.
        MatchPlayer(playerController);

        var canvas = GameObject.FindWithTag(CanvasTag);
        if (StartTimerobj is null || !StartTimerobj || canvas is null)
        {
            Debug.LogError("RaceStarter: no countdown template or no object tagged \"Canvas\"; the race cannot start.");
        }
        else
        {
            var countdown = Instantiate(StartTimerobj, canvas.transform, false);
            countdown.SetActive(true);
            // The callback captures the controller placed at the start. That car may be gone by
            // the time the countdown ends, so GiveControl checks it again.
            countdown.GetComponent<Timer>()?.SetDone(() => GiveControl(playerController));
        }
        RaceOpened.Invoke();
    }

    /// <summary>
    /// Pays by place and then tears the race down. With two racers already home, Rate is 2: the
    /// entries at index 2 of both tables are paid and the panel shows place 3.
    /// </summary>
    public void FinishRace()
    {
        var values = GrabOnlineValues.ConstValues;
        var coins = Payout(values.RaceRewardsBaseOnPostions, "RaceRewardsBaseOnPostions");
        var score = Payout(values.RaceScoreBaseOnPositions, "RaceScoreBaseOnPositions");
        if (FinishraceUI is { } panel && panel)
        {
            panel.SetActive(true);
            PanelLabels.SetNumber(panel, "Coin", coins, "RaceStarter");
            PanelLabels.SetNumber(panel, "Score", score, "RaceStarter");
            PanelLabels.SetNumber(panel, "Rate", RaceData.Rate + 1, "RaceStarter");
        }
        CGData.SetMoney(coins, "race");
        CGData.AddScore(score, "race");
        // Comes last, after the result has been shown and credited, because it clears the race's
        // cars and track.
        CancelRace();
    }

    /// <summary>
    /// Undoes the setup: reopens the triggers, restores traffic, hides the race panel and destroys
    /// the clone and the racers. Each step tolerates a missing object, so it can be called with no
    /// race running; RaceClosed is raised in that case too.
    /// </summary>
    public void CancelRace()
    {
        FindObjectOfType<LevelTriggersController>()?.Open();
        SetTraffic(TrafficDensity);
        RacePanel?.SetActive(false);
        if (RaceData.CurrentTrackobj is { } track && track)
        {
            Destroy(track);
        }
        RaceData.CurrentTrackobj = null;
        if (RaceData.timerobj is { } timer && timer)
        {
            Destroy(timer);
        }
        // The racers' whole objects are destroyed, not just their controllers. The player's car is
        // not in this array and is left in the scene.
        foreach (var car in RaceData.Cars ?? [])
        {
            if (car)
            {
                Destroy(car.gameObject);
            }
        }
        // Cleared before RaceClosed is raised, so a listener already reads CurrentTrack as null.
        RaceData.Cars = null;
        RaceClosed.Invoke();
    }

    /// <summary>
    /// CurrentLevelIndex is left untouched between the two calls, so the same track is used again,
    /// whereas StartRace draws a new one.
    /// </summary>
    public void RestartLevel()
    {
        CancelRace();
        OpenLevel();
    }

    /// <summary>
    /// Called by RacerRateCounter for each racer arrival; FinishRace reads the total as the
    /// player's place.
    /// </summary>
    public void SetRate() => RaceData.Rate++;

    internal GameObject? ChooseRandomCar()
    {
        if (RacingCars.Length == 0)
        {
            return null;
        }
        return RacingCars[Engine.Random.Range(0, RacingCars.Length)];
    }

    // A respawn during the countdown leaves the car placed at the start destroyed; its replacement already drives.
    private void GiveControl(CarController? player)
    {
        if (player is not null && player)
        {
            player.canControl = true;
        }
        // The cars' assemblers have applied their records since the start was set up; the racers match the player again.
        MatchPlayer(player is not null && player ? player : FindObjectOfType<GameSpawner>()?.CurrentCar?.GetComponent<CarController>());
        foreach (var car in RaceData.Cars ?? [])
        {
            if (car)
            {
                car.canControl = true;
            }
        }
    }

    /// <summary>
    /// Copies the player's engine, top speed and brake values to every living racer, so that the
    /// field performs like the car being driven. A null or destroyed player changes nothing.
    /// </summary>
    private void MatchPlayer(CarController? player)
    {
        if (player is null || !player)
        {
            return;
        }
        foreach (var car in RaceData.Cars ?? [])
        {
            if (car)
            {
                car.EngineTorque = player.EngineTorque;
                car.EngineTorqueRPM = player.EngineTorqueRPM;
                car.maxspeed = player.maxspeed;
                car.brakeTorque = player.brakeTorque;
            }
        }
    }

    // More arrivals than entries (a racer crossing twice) pays the last entry rather than failing half way through the teardown.
    private int Payout(int[] table, string what)
    {
        // Returning zero instead of failing lets FinishRace go on to its teardown.
        if (table.Length == 0)
        {
            Debug.LogError($"RaceStarter: the remote {what} table is empty; nothing is paid from it.");
            return 0;
        }
        // For a table of three entries, a Rate of 1 pays index 1, while a Rate of 5 is limited to
        // index 2.
        return table[Math.Min(RaceData.Rate, table.Length - 1)];
    }

    private static void SetTraffic(int density)
    {
        if (FindObjectOfType<TrafficSystem>() is { } traffic)
        {
            traffic.density = density;
        }
    }
}
