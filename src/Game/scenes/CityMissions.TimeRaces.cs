/*
 * Builds the races against the clock: one TimeRace object, the panels it shows, and for each route
 * a start place and a level template. A level's finish volume and its clock both report to the
 * same RaceTimerFinisher, which holds the success and failure panels, and the buttons on those
 * panels call back into TimeRace. The clock label and the outcome panels are made once and shared
 * by all levels. Ring, also used by the checkpoint challenge, makes the checkpoints and the
 * finish.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content.city;
using Khiaban.Game.data;
using Khiaban.Game.missions;
using Khiaban.Game.vehicle;
using Timer = Khiaban.Game.missions.Timer;

namespace Khiaban.Game.scenes;

/// <summary>Time races: a checkpoint route against the clock, its panel with the falling reward, and the panels of its outcome.</summary>
public static partial class CityMissions
{
    public const string TimeRacePanel = "Time Race Panel";
    public const string TimeLeftLabel = "Time Left";
    public const string RewardLabel = "Reward";
    public const string TimeRaceSuccess = "Time Race Success";
    public const string TimeRaceFailure = "Time Race Failure";
    public const string CollectButton = "Collect Button";
    public const string TimeRaceResult = "Time Race Result";
    public const string BestTimeLabel = "Best Time";

    /// <summary>Coins the time race's reward loses per second, and per crash into traffic.</summary>
    public const float RewardLossPerSecond = 2f;

    /// <summary>
    /// Handed to the reward counter as WreckLess; the crash listener on the player's cars reaches
    /// that counter through WreckJob.
    /// </summary>
    public const int RewardLossPerCrash = 40;

    private const int IgnoreRaycastLayer = 2;

    private static readonly Color RingColor = new(0.2f, 0.85f, 1f);
    private static readonly Color FinishRingColor = new(1f, 0.76f, 0.16f);

    /// <summary>
    /// The panels are made before the levels because each level's clock and finisher are given
    /// references to them.
    /// </summary>
    private static void TimeRaces(Canvas canvas, CityLayout layout, GameSpawner spawner)
    {
        var race = new GameObject("Time Race").AddComponent<TimeRace>();
        var (panel, timeLeft) = TimeRacePanelUI(canvas);
        race.Panel = panel;
        var ghost = race.gameObject.AddComponent<TimeRaceGhost>();
        ghost.Race = race;
        // The path must match the object names given in TimeRacePanelUI. A renamed box or label
        // makes Find return nothing, and the build stops here with a null reference.
        ghost.BestLabel = panel.transform.Find("Best Time Box/" + BestTimeLabel)!.GetComponent<Text>();
        ghost.GhostTemplate = GhostCar();
        race.FinishUI = TimeRaceResultUI(canvas);
        var success = OutcomePanel(canvas, TimeRaceSuccess, "به موقع رسیدید!", Go);
        // The button closes the panel first and only then finishes the race, so the result panel
        // that TimeRace holds does not have to share the screen with this one.
        success.AddButton(CollectButton, "دریافت جایزه", UIAnchor.Bottom, new Vector2(300f, 84f), new Vector2(0f, 28f), () =>
        {
            success.gameObject.SetActive(false);
            race.FinishRace();
        }, Go, 32f);
        var failure = OutcomePanel(canvas, TimeRaceFailure, "وقت تمام شد", Stop);
        failure.AddButton("Restart", "دوباره", UIAnchor.BottomRight, new Vector2(240f, 84f), new Vector2(-30f, 28f), () =>
        {
            failure.gameObject.SetActive(false);
            race.RestartTheLevel();
        }, Go, 32f);
        failure.AddButton("Exit", "بازگشت به شهر", UIAnchor.BottomLeft, new Vector2(240f, 84f), new Vector2(30f, 28f), () =>
        {
            failure.gameObject.SetActive(false);
            race.CancelRace();
        }, new Color(0.3f, 0.32f, 0.38f), 28f);

        var levels = CityRaces.TimeRaceLevels(layout);
        var starts = new GameObject("Time Race Starts");
        // StartPos and Levels are both projected from the same list in the same order, so index i
        // in one belongs to index i in the other. Filtering or sorting only one would start the
        // player on the wrong route.
        race.StartPos = [.. levels.Select(l =>
        {
            var start = new GameObject(l.name + " Start", starts.transform);
            // Sets the start 0.6 above the place on the road, as the start slots of the ordinary
            // races are.
            start.transform.position = l.playerStart.position + new Vector3(0f, 0.6f, 0f);
            start.transform.rotation = l.playerStart.rotation;
            return start.transform;
        })];
        // Each level gets the same label and the same two panels, so only one level can sensibly
        // run at a time.
        race.Levels = [.. levels.Select(l => Level(l, timeLeft, success.gameObject, failure.gameObject))];

        // Every car the player drives marks the traffic it hits; only a running time race pays for it.
        foreach (var template in spawner.Cars.Append(spawner.OffroadCar).OfType<GameObject>())
        {
            // OfType also drops null entries, so a spawner without an offroad car is skipped
            // rather than failing. The component goes on the templates, before a car is made from
            // them.
            template.AddComponent<CrashCollision>().Crashed.AddPersistentListener(WreckJob);
        }
    }

    // A translucent glowing car shape: a body and a cabin, no collider.
    private static GameObject GhostCar()
    {
        var ghost = GameObject.CreateTemplate("Ghost Car");
        // Both parts share this one material, so a change to its colour or alpha affects body and
        // cabin alike.
        var look = Glow("Ghost", new Color(0.6f, 0.85f, 1f), 0.35f);
        foreach (var (part, size, at) in new[] { ("Body", new Vector3(1.8f, 0.7f, 4.2f), new Vector3(0f, 0.55f, 0f)), ("Cabin", new Vector3(1.5f, 0.55f, 2f), new Vector3(0f, 1.15f, -0.2f)) })
        {
            var go = new GameObject(part, ghost.transform);
            go.transform.localPosition = at;
            go.AddComponent<MeshFilter>().sharedMesh = Primitives.RoundedBox(size, 0.15f);
            go.AddComponent<MeshRenderer>().sharedMaterial = look;
        }
        return ghost;
    }

    /// <summary>
    /// Looks the counter up at the moment of the crash instead of keeping a reference; when none is
    /// found, the crash costs nothing.
    /// </summary>
    private static void WreckJob() => EngineObject.FindObjectOfType<DeliveryJobReward>()?.Wreck();

    private static (GameObject Panel, Text TimeLeft) TimeRacePanelUI(Canvas canvas)
    {
        var panel = canvas.AddPanel(TimeRacePanel, UIAnchor.Top, new Vector2(720f, 96f), new Vector2(0f, -96f), PanelColor, 20f);
        panel.AddText("Time Caption", "زمان", UIAnchor.Right, new Vector2(80f, 40f), new Vector2(-16f, 18f), 24f, TextAnchor.MiddleRight, new Color(0.8f, 0.82f, 0.86f));
        var time = panel.AddText(TimeLeftLabel, "0", UIAnchor.Right, new Vector2(120f, 60f), new Vector2(-100f, 0f), 48f, TextAnchor.MiddleCenter, Color.white);
        time.bold = true;
        panel.AddText("Reward Caption", "پاداش", UIAnchor.Right, new Vector2(90f, 40f), new Vector2(-236f, 18f), 24f, TextAnchor.MiddleRight, new Color(0.8f, 0.82f, 0.86f));
        var reward = panel.AddText(RewardLabel, "0", UIAnchor.Right, new Vector2(130f, 60f), new Vector2(-330f, 0f), 44f, TextAnchor.MiddleCenter, Accent);
        reward.bold = true;
        // Hangs below the main panel: anchored to its bottom edge with an offset of -46, while
        // being 40 high. Its name is half of the path by which TimeRaces finds the best-time
        // label.
        var best = panel.AddPanel("Best Time Box", UIAnchor.Bottom, new Vector2(300f, 40f), new Vector2(0f, -46f), PanelColor, 20f);
        best.AddText(BestTimeLabel, "", UIAnchor.Stretch, Vector2.Zero, fontSize: 24f, color: new Color(0.6f, 0.85f, 1f));
        // The counter lives on the race panel itself, so it is switched on and off together with
        // the panel, which starts inactive.
        var counter = panel.gameObject.AddComponent<DeliveryJobReward>();
        counter.LessReward = RewardLossPerSecond;
        counter.WreckLess = RewardLossPerCrash;
        counter.RewardCounter = reward;
        panel.AddButton("Restart", "دوباره", UIAnchor.Left, new Vector2(120f, 64f), new Vector2(146f, 0f), color: new Color(0.3f, 0.32f, 0.38f), fontSize: 26f);
        panel.AddButton("Exit", "انصراف", UIAnchor.Left, new Vector2(120f, 64f), new Vector2(14f, 0f), color: Stop, fontSize: 26f);
        panel.gameObject.SetActive(false);
        return (panel.gameObject, time);
    }

    /// <summary>
    /// Shared by success and failure: the colour paints both the outline and the title. It returns
    /// the panel hidden and without buttons, which the caller adds because their actions need the
    /// race.
    /// </summary>
    private static Image OutcomePanel(Canvas canvas, string name, string title, Color color)
    {
        var panel = canvas.AddPanel(name, UIAnchor.Center, new Vector2(600f, 300f), Vector2.Zero, PanelColor, 28f);
        panel.outlineColor = color with { a = 0.85f };
        panel.outlineWidth = 3f;
        panel.AddText("Header", title, UIAnchor.Top, new Vector2(560f, 80f), new Vector2(0f, -40f), 50f, color: color).bold = true;
        panel.gameObject.SetActive(false);
        return panel;
    }

    private static GameObject TimeRaceResultUI(Canvas canvas)
    {
        var panel = canvas.AddPanel(TimeRaceResult, UIAnchor.Center, new Vector2(600f, 360f), Vector2.Zero, PanelColor, 28f);
        panel.outlineColor = Accent with { a = 0.8f };
        panel.outlineWidth = 3f;
        panel.AddText("Header", "جایزهٔ شما", UIAnchor.Top, new Vector2(560f, 70f), new Vector2(0f, -18f), 44f, color: Accent).bold = true;
        Row(panel, "Recived Coin", "سکه", -110f, 52f);
        Row(panel, "Recived Score", "امتیاز", -185f, 52f);
        // Only hides the panel; the race has been dealt with before this is shown, so nothing else
        // is called.
        panel.AddButton("Close", "بستن", UIAnchor.Bottom, new Vector2(260f, 80f), new Vector2(0f, 26f), () => panel.gameObject.SetActive(false), new Color(0.3f, 0.32f, 0.38f), 30f);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>A level in place: its time limit, its rings with the finish ring last, and the finish volume that decides the outcome.</summary>
    private static GameObject Level(CityRaceTrack route, Text timeLeft, GameObject success, GameObject failure)
    {
        // Made as a template, so the rings, volume and clock beneath it wait for a copy to be made
        // for a race.
        var level = GameObject.CreateTemplate(route.name);
        var finisherObject = new GameObject("Finish Volume", level.transform);
        // Raised by half the box's height, so the volume reaches from the road to 4 above it. It
        // is 4 wider than the finish, 2 on each side: a finish width of 8 gives a box 12 across.
        finisherObject.transform.position = route.finish.position + new Vector3(0f, 2f, 0f);
        finisherObject.transform.rotation = route.finish.rotation;
        var box = finisherObject.AddComponent<BoxCollider>();
        box.size = new Vector3(route.finishWidth + 4f, 4f, 3f);
        box.isTrigger = true;
        var finisher = finisherObject.AddComponent<RaceTimerFinisher>();
        finisher.PlayerTag = CGData.Data.PlayerCarTag;
        finisher.WaitingForShow = 1.5f;
        finisher.SuccessUIobj = success;
        finisher.LooseUIobj = failure;

        // The whole limit goes into Second, with hours and minutes left at zero: a limit of 90 is
        // set as 90 seconds, not as 1 minute 30.
        var clock = new GameObject("Time Limit", level.transform).AddComponent<Timer>();
        (clock.Hour, clock.Minute, clock.Second) = (0, 0, route.timeLimit);
        clock.SecondUI = timeLeft;
        // Running out of time goes to the same finisher that watches the finish volume, so one
        // component decides between the two panels.
        clock.Done.AddPersistentListener(finisher.TimeFinished);

        // The way to drive it, for a car on its AI.
        Path(route.waypoints, level.transform);
        var track = new GameObject("Checkpoints", level.transform).AddComponent<TrackTraceManager>();
        track.Helpindex = true;
        // The finish ring is kept apart from the level, under its own template, and is not among
        // the triggers, which hold only the checkpoints in driving order.
        track.FinalTrackOBJ = Ring(GameObject.CreateTemplate("Finish Ring").transform, route.finish, FinishRingColor);
        track.triggers = [.. route.checkpoints.Select(p => Ring(track.transform, p, RingColor).GetComponent<TrackTraceTrigger>()!)];
        return level;
    }

    /// <summary>A glowing translucent ring standing over the lane, with the bar its lower half sweeps as the volume.</summary>
    private static Mesh? _ringMesh;

    // Every ring of every track the same shape: one mesh (one upload in the window), not one per ring.
    private static Mesh RingMesh() => _ringMesh is { } made && made ? made : _ringMesh = Primitives.Torus(3.8f, 0.28f, 40, 10, Engine.MeshAxis.Z);

    /// <summary>
    /// The returned object carries the collider and the TrackTraceTrigger, which callers fetch from
    /// it without a null check; the visible torus is a child. Removing or moving the trigger
    /// component would break them.
    /// </summary>
    internal static GameObject Ring(Transform parent, CityStartPlace place, Color color)
    {
        var ring = new GameObject("Checkpoint", parent);
        ring.transform.position = place.position;
        ring.transform.rotation = place.rotation;
        var mesh = new GameObject("Ring", ring.transform);
        mesh.transform.localPosition = new Vector3(0f, 3.6f, 0f);
        mesh.AddComponent<MeshFilter>().sharedMesh = RingMesh();
        // The mesh is shared, but each ring gets a material of its own, so one ring can be
        // recoloured without touching the rest.
        mesh.AddComponent<MeshRenderer>().sharedMaterial = Glow("Checkpoint", color, 0.55f);
        var volume = ring.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along the ring's X axis, across the lane. With radius 1.2
        // and its centre 1.2 up, it reaches from the road to 2.4, and 4 to either side.
        volume.direction = 0;
        volume.radius = 1.2f;
        volume.height = 8f;
        volume.center = new Vector3(0f, 1.2f, 0f);
        volume.isTrigger = true;
        // Wheels pass through a preview's solid bar rather than climb it.
        ring.layer = IgnoreRaycastLayer;
        ring.AddComponent<TrackTraceTrigger>();
        return ring;
    }
}
