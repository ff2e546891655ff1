/*
 * Assembles the city's missions in code and wires them together. Build is the entry point: it
 * makes the start panel and the pads that open it, then one RaceStarter holding the racer cars,
 * tracks, countdown and panels, and then calls the builders for time races, challenge, coins,
 * legend and goal guide. Things that belong to a single race are made as templates, while start
 * slots, routes and panels are placed straight in the scene. Buttons and triggers are joined by
 * listeners, so after Build control passes to the mission components. The small helpers for paths,
 * glowing materials and text rows are shared with the other builders.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.camera;
using Khiaban.Game.content.city;
using Khiaban.Game.missions;
using Khiaban.Game.ui;
using Khiaban.Game.vehicle;
using Khiaban.Packages.Minimap;
using Khiaban.Packages.VehiclePhysics;
using Timer = Khiaban.Game.missions.Timer;
using Waypoint = Khiaban.Packages.VehiclePhysics.Waypoint;

namespace Khiaban.Game.scenes;

/// <summary>
/// The city's game: race-start volumes with their panel, races against AI cars on routes laid along the
/// streets, with their countdown, race panel and result panel. Time races, checkpoints and coins are
/// in the other parts of this class.
/// </summary>
public static partial class CityMissions
{
    public const string RaceStartPanel = "Race Start Panel";
    public const string RaceButton = "Race Button";
    public const string TimeRaceButton = "Time Race Button";
    public const string RacePanelName = "Race Panel";
    public const string CancelRaceButton = "Cancel Race Button";
    public const string RaceResultPanel = "Race Result Panel";
    public const string CountdownName = "Countdown";

    /// <summary>Seconds the racers wait at the start.</summary>
    public const int CountdownSeconds = 3;

    /// <summary>Side of a race-start volume, metres.</summary>
    public const float StartVolumeSize = 9f;

    /// <summary>The first-aid colours of the HUD panels.</summary>
    internal static readonly Color PanelColor = new(0.06f, 0.07f, 0.1f, 0.82f);

    internal static readonly Color Accent = new(1f, 0.76f, 0.16f);

    internal static readonly Color Go = new(0.2f, 0.78f, 0.42f);

    internal static readonly Color Stop = new(0.86f, 0.27f, 0.25f);

    /// <summary>
    /// The order matters in three places: the start panel exists before the pads that refer to it,
    /// the starter before the panels whose buttons call it, and the legend before Guide, which
    /// looks it up on the canvas by name.
    /// </summary>
    public static void Build(Canvas canvas, CityLayout layout, GameSpawner spawner, MinimapMap map, int trafficDensity)
    {
        // Rings are the player's: racers and traffic pass through a preview's solid bar.
        Physics.IgnoreLayerCollision(IgnoreRaycastLayer, CarTemplates.RacerCarLayer);
        var startPanel = StartPanel(canvas);
        var volumes = StartVolumes(layout, startPanel, map);
        // Takes the transforms of the start volumes, so the hint works from the same places as the
        // pads and the minimap markers.
        new GameObject("Race Hint").AddComponent<RaceHint>().Starts = [.. volumes.Select(static v => v.transform)];
        var starter = new GameObject("Race Starter").AddComponent<RaceStarter>();
        starter.TrafficDensity = trafficDensity;
        starter.RacingCars = [.. CarTemplates.RacerCars()];
        // Keeps the order in which CityRaces returns the routes, so an index into Tracks is also
        // an index into that list.
        starter.Tracks = [.. CityRaces.RaceTracks(layout).Select(Track)];
        starter.StartTimerobj = Countdown();
        // Both panels are built with the starter in hand because their buttons call its CancelRace
        // and RestartLevel.
        starter.RacePanel = RacePanel(canvas, starter);
        starter.FinishraceUI = ResultPanel(canvas, starter);
        TimeRaces(canvas, layout, spawner);
        Challenges(layout, map);
        Coins(canvas, layout, map);
        Legend(canvas);
        Guide(canvas, layout, map);
    }

    public const string GoalPanelName = "Goal Arrow";

    /// <summary>The way to a goal: dots on the minimap and an arrow at the top; a legend row picks what to be led to.</summary>
    private static void Guide(Canvas canvas, CityLayout layout, MinimapMap map)
    {
        // The guide is given the layout and the map here, and its arrow, distance text and panel
        // further down, once these have been made.
        var guide = new GameObject("Goal Guide").AddComponent<GoalGuide>();
        guide.Layout = layout;
        guide.Map = map;
        // Under the fuel gauge and the popups that slide in at the top, so a hint never hides it.
        var panel = canvas.AddPanel(GoalPanelName, UIAnchor.Top, new Vector2(300f, 68f), new Vector2(0f, -196f), PanelColor, 20f);
        panel.outlineColor = GoalGuide.RouteColor with { a = 0.7f };
        panel.outlineWidth = 2f;
        // Neither the panel nor its arrow takes pointer hits, so they cannot swallow a click meant
        // for something beneath them.
        panel.raycastTarget = false;
        guide.Arrow = panel.AddImage("Arrow", UIAnchor.Right, new Vector2(56f, 56f), new Vector2(-10f, 0f));
        guide.Arrow.raycastTarget = false;
        guide.Distance = panel.AddText("Distance", "", UIAnchor.Left, new Vector2(220f, 56f), new Vector2(12f, 0f), 28f, TextAnchor.MiddleRight, Color.white);
        guide.Distance.bold = true;
        guide.Panel = panel.gameObject;
        panel.gameObject.SetActive(false);
        // Depends on Legend having run on this canvas; the name must equal the one used there.
        var legend = canvas.transform.Find("Minimap Legend");
        // The numbers are positions in Legend's list of keys. Position 2, the coins, is left out,
        // so that row cannot be chosen as a goal.
        foreach (var (row, kind) in new[] { (0, MinimapMarkerKind.RaceStart), (1, MinimapMarkerKind.Checkpoint), (3, MinimapMarkerKind.FuelStation) })
        {
            // A missing legend or row is passed over: the guide is still built, only without that
            // way of choosing a goal.
            if (legend?.Find("Key " + row)?.GetComponent<Text>() is { } key)
            {
                // Turned on so that the text itself can receive the click for the Button added to
                // it. The lambda captures this pass's kind, so each row keeps its own.
                key.raycastTarget = true;
                key.gameObject.AddComponent<Button>().onClick.AddPersistentListener(() => guide.Choose(kind));
            }
        }
    }

    /// <summary>The panel a race-start volume opens: a race against AI cars or against the clock.</summary>
    private static GameObject StartPanel(Canvas canvas)
    {
        var panel = canvas.AddPanel(RaceStartPanel, UIAnchor.Bottom, new Vector2(620f, 250f), new Vector2(0f, 200f), PanelColor, 24f);
        panel.outlineColor = Accent with { a = 0.7f };
        panel.outlineWidth = 3f;
        panel.AddText("Title", "مسابقه", UIAnchor.Top, new Vector2(580f, 60f), new Vector2(0f, -14f), 40f, color: Accent).bold = true;
        panel.AddText("Hint", "یک مسابقه انتخاب کنید", UIAnchor.Top, new Vector2(580f, 40f), new Vector2(0f, -74f), 24f, color: new Color(0.8f, 0.82f, 0.86f));
        // Sits on the panel's own object and receives both buttons, one for the race against
        // rivals and one for the race against time.
        var ui = panel.gameObject.AddComponent<RaceStartUI>();
        panel.AddButton(RaceButton, "مسابقه با رقیبان", UIAnchor.BottomRight, new Vector2(270f, 90f), new Vector2(-24f, 24f), ui.StartRace, Go, 30f);
        panel.AddButton(TimeRaceButton, "مسابقه با زمان", UIAnchor.BottomLeft, new Vector2(270f, 90f), new Vector2(24f, 24f), ui.StartTimeRace, new Color(0.2f, 0.5f, 0.9f), 30f);
        // Hidden until a start volume opens it; all the volumes hold this same panel.
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>A glowing pad on the street ahead of each start place; the player's car on it opens the panel.</summary>
    private static List<GameObject> StartVolumes(CityLayout layout, GameObject panel, MinimapMap map)
    {
        var holder = new GameObject("Race Starts");
        var volumes = new List<GameObject>();
        // One material for every pad and beacon, made outside the loop.
        var glow = Glow("Race Start Glow", Accent, 0.35f);
        foreach (var place in layout.startPlaces)
        {
            var lane = layout.lanes[place.lane];
            lane.DistanceTo(place.position, out var t);
            // t is a fraction of the lane, so 28 metres is divided by the lane's length before
            // being added. On a lane of 140 with t = 0.25 the pad lands at 0.45; with t = 0.9 the
            // sum is 1.1 and is clamped to 1, the lane's end. Without the clamp the pad would lie
            // beyond the lane.
            var at = lane.PointAt(Math.Clamp(t + 28f / lane.length, 0f, 1f));
            var volume = new GameObject($"Race Start {volumes.Count}", holder.transform);
            // Half the box's height of 3, so the volume stands on the street. The children are
            // placed relative to this raised point.
            volume.transform.position = at + new Vector3(0f, 1.5f, 0f);
            volume.transform.rotation = Euler.ToQuaternion(0f, lane.heading, 0f);
            var box = volume.AddComponent<BoxCollider>();
            box.size = new Vector3(StartVolumeSize, 3f, StartVolumeSize);
            box.isTrigger = true;
            volume.AddComponent<LevelTrigger>().UIObj = panel;
            var pad = new GameObject("Pad", volume.transform);
            // Undoes the volume's raise of 1.5 but for 0.05, which leaves the thin pad just above
            // the street rather than level with it.
            pad.transform.localPosition = new Vector3(0f, -1.45f, 0f);
            pad.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder(StartVolumeSize / 2f, 0.05f, 32);
            pad.AddComponent<MeshRenderer>().sharedMaterial = glow;
            var beacon = new GameObject("Beacon", volume.transform);
            // Puts the beacon's centre 3 above the street, half its height of 6, so its foot meets
            // the ground.
            beacon.transform.localPosition = new Vector3(0f, 1.5f, 0f);
            beacon.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder(0.35f, 6f, 16);
            beacon.AddComponent<MeshRenderer>().sharedMaterial = glow;
            volumes.Add(volume);
            map.AddMarker(at, MinimapMarkerKind.RaceStart, "مسابقه");
        }
        // The controller gets the complete list, so it has to be filled after the loop.
        holder.AddComponent<LevelTriggersController>().triggers = [.. volumes];
        return volumes;
    }

    /// <summary>One route as a race track: its start slots and waypoints in the city, its finish and brake zones in a template cloned per race.</summary>
    private static RaceTrack Track(CityRaceTrack route)
    {
        // This holder is an ordinary object and stays in the city with the start slots and the
        // route, unlike the content template made below.
        var holder = new GameObject(route.name);
        Transform Slot(string name, CityStartPlace place)
        {
            var slot = new GameObject(name, holder.transform);
            // The same lift of 0.6 is used for the player's slot and the racers' slots, so all the
            // cars start from the same height above their places.
            slot.transform.position = place.position + new Vector3(0f, 0.6f, 0f);
            slot.transform.rotation = place.rotation;
            return slot.transform;
        }

        // Racer slots follow the order of route.racerStarts. TrackTiming is the length divided by
        // 20, so a route of 1200 gets 60.
        var track = new RaceTrack
        {
            PlayerPos = Slot("Player Start", route.playerStart),
            RacPositions = [.. route.racerStarts.Select((p, i) => Slot($"Racer Start {i}", p))],
            WayPoint = Path(route.waypoints, holder.transform),
            TrackTiming = route.length / 20f,
        };

        var content = GameObject.CreateTemplate(route.name + " Content");
        var finish = new GameObject("Finish", content.transform);
        // The centre is 2 up and the box 4 high, so it reaches down to the road. The arch built
        // under this object inherits the raise and has to allow for it.
        finish.transform.position = route.finish.position + new Vector3(0f, 2f, 0f);
        finish.transform.rotation = route.finish.rotation;
        var box = finish.AddComponent<BoxCollider>();
        box.size = new Vector3(route.finishWidth + 4f, 4f, 3f);
        box.isTrigger = true;
        // The rate counter and the player's trigger share this one volume, so racers and player
        // are measured at the same line.
        finish.AddComponent<RacerRateCounter>();
        var player = finish.AddComponent<Trigger>();
        player.PlayerTag = Khiaban.Game.data.CGData.Data.PlayerCarTag;
        // Found at the moment of the finish, as the result panel's buttons find it.
        player.PlayerEvent.AddPersistentListener(FinishRace);
        FinishArch(finish.transform, route.finishWidth);
        // Has no width of its own: the finish width is passed on, and the line is drawn half as
        // wide.
        StartLine(content.transform, route.playerStart, route.finishWidth);
        foreach (var zone in route.brakeZones)
        {
            var go = new GameObject("Brake Zone", content.transform);
            go.transform.position = zone.position + new Vector3(0f, 1.5f, 0f);
            go.transform.rotation = Euler.ToQuaternion(0f, zone.heading, 0f);
            var volume = go.AddComponent<BoxCollider>();
            // X is the zone's width and Z its length, which fits only because the object was
            // turned to the zone's heading just above.
            volume.size = new Vector3(zone.width, 3f, zone.length);
            volume.isTrigger = true;
            go.AddComponent<AIBrakeZone>().targetSpeed = zone.speed;
        }
        track.TrackObject = content;
        return track;
    }

    /// <summary>
    /// Does nothing when no RaceStarter is found. A static method serves as listener here, so the
    /// track template needs no reference to the starter.
    /// </summary>
    private static void FinishRace() => EngineObject.FindObjectOfType<RaceStarter>()?.FinishRace();

    /// <summary>
    /// Waypoints become children in the order of the points, and that order is the driving order.
    /// Loop is off, so the route ends at its last point. An empty list gives a container without
    /// waypoints. Used for the races and for the time race levels.
    /// </summary>
    internal static WaypointContainer Path(IReadOnlyList<Vector3> points, Transform parent)
    {
        var path = new GameObject("Route", parent).AddComponent<WaypointContainer>();
        path.loop = false;
        foreach (var point in points)
        {
            new GameObject("Waypoint", path.transform).AddComponent<Waypoint>().transform.position = point;
        }
        return path;
    }

    // Two posts and a chequered banner across the road.
    private static void FinishArch(Transform finish, float width)
    {
        // Divides the texture into squares of 8 pixels and colours them by whether the sum of
        // their column and row is even: pixel (8, 0) gives 1 and is dark, (8, 8) gives 2 and is
        // white. Point filtering keeps the edges sharp.
        var chequer = new Material { name = "Finish Banner", mainTexture = SceneKit.Texture("Chequer", static (x, y) => ((x / 8) + (y / 8)) % 2 == 0 ? Color.white : new Color(0.08f, 0.08f, 0.08f), FilterMode.Point) };
        chequer.SetColor("_EmissionColor", new Color(0.25f, 0.25f, 0.25f));
        var post = SceneKit.Material("Finish Post", new Color(0.85f, 0.15f, 0.12f));
        foreach (var side in new[] { -1f, 1f })
        {
            var p = new GameObject("Post", finish);
            // Each post stands 0.8 outside the road's edge: a width of 10 puts them at -5.8 and
            // 5.8. The parent is already 2 up, so a local height of 1 centres the 6-high post at 3
            // and its foot is on the road.
            p.transform.localPosition = new Vector3(side * (width / 2f + 0.8f), 1f, 0f);
            p.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(0.5f, 6f, 0.5f));
            p.AddComponent<MeshRenderer>().sharedMaterial = post;
        }
        var banner = new GameObject("Banner", finish);
        banner.transform.localPosition = new Vector3(0f, 3.6f, 0f);
        // The extra 2.1 is twice 0.8 plus the posts' thickness of 0.5, so the banner ends flush
        // with their outer faces: 12.1 for a width of 10.
        banner.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(width + 2.1f, 0.9f, 0.2f));
        banner.AddComponent<MeshRenderer>().sharedMaterial = chequer;
    }

    private static void StartLine(Transform parent, CityStartPlace start, float width)
    {
        var line = new GameObject("Start Line", parent);
        // The offset of 3 is turned by the start's rotation, so the line lies ahead of the player
        // whichever way the street runs. The small lift keeps the thin box from coinciding with
        // the road surface.
        line.transform.position = start.position + new Vector3(0f, 0.03f, 0f) + Vector3.Transform(new Vector3(0f, 0f, 3f), start.rotation);
        line.transform.rotation = start.rotation;
        line.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(width * 0.5f, 0.02f, 0.6f));
        line.AddComponent<MeshRenderer>().sharedMaterial = SceneKit.Material("Start Line", Color.white);
    }

    /// <summary>
    /// Alpha is applied to the base colour alone; the emission takes the colour as given, so a
    /// fainter material still glows at the same strength. Each call makes a new material, so
    /// callers wanting to share one must keep it.
    /// </summary>
    internal static Material Glow(string name, Color color, float alpha)
    {
        var material = new Material { name = name, color = color with { a = alpha }, transparent = true };
        material.SetColor("_EmissionColor", color);
        return material;
    }

    /// <summary>Big digits in a ring in the middle of the screen, counting down from three; removed a moment after.</summary>
    private static GameObject Countdown()
    {
        // A template with its own RectTransform and no canvas as parent; it is handed to the
        // starter as StartTimerobj.
        var template = GameObject.CreateTemplate(CountdownName);
        var rect = template.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(260f, 260f);
        rect.anchoredPosition = new Vector2(0f, 60f);
        var disc = template.AddComponent<Image>();
        disc.color = PanelColor;
        // Half the side of 260, which rounds the square image into a circle. Changing the size
        // means changing this as well.
        disc.cornerRadius = 130f;
        disc.outlineColor = Accent;
        disc.outlineWidth = 8f;
        // Shows the full count from the start; afterwards the timer writes to this text through
        // SecondUI.
        var digits = rect.AddText("Digits", NumberText.Of(CountdownSeconds), UIAnchor.Stretch, Vector2.Zero, fontSize: 170f, color: Color.white);
        digits.bold = true;
        var caption = rect.AddPanel("Caption", UIAnchor.Top, new Vector2(260f, 56f), new Vector2(0f, 70f), PanelColor, 28f);
        caption.AddText("Label", "آماده باشید", UIAnchor.Stretch, Vector2.Zero, fontSize: 32f, color: Accent).bold = true;
        var timer = template.AddComponent<Timer>();
        (timer.Hour, timer.Minute, timer.Second) = (0, 0, CountdownSeconds);
        timer.SecondUI = digits;
        // CountdownEnd is added to the same template and called when the timer runs out.
        timer.Done.AddPersistentListener(template.AddComponent<CountdownEnd>().Show);
        return template;
    }

    /// <summary>At the top, out of the way: what is on, and the way out.</summary>
    private static GameObject RacePanel(Canvas canvas, RaceStarter starter)
    {
        var panel = canvas.AddPanel(RacePanelName, UIAnchor.Top, new Vector2(520f, 84f), new Vector2(0f, -96f), PanelColor, 20f);
        panel.AddText("Title", "مسابقه با رقیبان", UIAnchor.Right, new Vector2(290f, 70f), new Vector2(-20f, 0f), 32f, TextAnchor.MiddleRight, Accent).bold = true;
        // Bound directly to the starter, without hiding the panel here, unlike the buttons of the
        // result panel.
        panel.AddButton(CancelRaceButton, "انصراف", UIAnchor.Left, new Vector2(170f, 62f), new Vector2(12f, 0f), starter.CancelRace, Stop, 28f);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>Place, coins and score, with a race again on the same track or back to the city.</summary>
    private static GameObject ResultPanel(Canvas canvas, RaceStarter starter)
    {
        var panel = canvas.AddPanel(RaceResultPanel, UIAnchor.Center, new Vector2(640f, 460f), Vector2.Zero, PanelColor, 28f);
        panel.outlineColor = Accent with { a = 0.8f };
        panel.outlineWidth = 3f;
        panel.AddText("Header", "پایان مسابقه", UIAnchor.Top, new Vector2(600f, 70f), new Vector2(0f, -18f), 46f, color: Accent).bold = true;
        Row(panel, "Rate", "رتبهٔ شما", -110f, 64f);
        Row(panel, "Coin", "سکه", -200f, 44f);
        Row(panel, "Score", "امتیاز", -270f, 44f);
        // Hides the result before restarting, so it does not stay up over the new race. The other
        // button only hides the panel and never calls the starter.
        panel.AddButton("Restart", "دوباره", UIAnchor.BottomRight, new Vector2(270f, 84f), new Vector2(-30f, 28f), () =>
        {
            panel.gameObject.SetActive(false);
            starter.RestartLevel();
        }, Go, 32f);
        panel.AddButton("Exit", "بازگشت به شهر", UIAnchor.BottomLeft, new Vector2(270f, 84f), new Vector2(30f, 28f), () => panel.gameObject.SetActive(false), new Color(0.3f, 0.32f, 0.38f), 30f);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    // A value on the left and its caption on the right, as a right-to-left reader meets them.
    internal static Text Row(Component panel, string name, string caption, float y, float size)
    {
        // Caption and value have the same width and mirror each other at 130 and -130. The box
        // height follows the font size: 64 gives 74.
        panel.AddText(name + " Caption", caption, UIAnchor.Top, new Vector2(280f, size + 10f), new Vector2(130f, y), 34f, TextAnchor.MiddleRight, new Color(0.82f, 0.84f, 0.88f));
        // The value object bears the plain name and the caption the name with a suffix, so a
        // lookup by name gets the value. It reads "0" until something sets it.
        var value = panel.AddText(name, "0", UIAnchor.Top, new Vector2(280f, size + 10f), new Vector2(-130f, y), size, TextAnchor.MiddleLeft, Color.white);
        value.bold = true;
        return value;
    }
}
