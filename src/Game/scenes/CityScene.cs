using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ads;
using Khiaban.Game.camera;
using Khiaban.Game.content.city;
using Khiaban.Game.garage;
using Khiaban.Game.missions;
using Khiaban.Game.online;
using Khiaban.Game.settings;
using Khiaban.Game.ui;
using Khiaban.Game.vehicle;
using Khiaban.Packages.CameraRig;
using Khiaban.Packages.Minimap;
using Khiaban.Packages.TouchInput;
using Khiaban.Packages.Traffic;
using Khiaban.Packages.VehiclePhysics;
using Khiaban.Packages.Widgets;
using TouchLayouts = Khiaban.Packages.TouchInput.ControlLayouts;

namespace Khiaban.Game.scenes;

/// <summary>
/// The city: the generated streets, the player's car placed by the <see cref="GameSpawner"/>, recovery
/// volumes at the intersections, the fuel station and panel, the chase camera, the weather, the music
/// and the driving HUD.
/// </summary>
public static class CityScene
{
    public const string Name = "City";

    /// <summary>The city with the player's car on its AI, for an unattended demo and the rendered benchmark.</summary>
    public const string AutopilotName = "CityAutopilot";
    public const string PneumaticPanel = "Pneumatic Panel";
    public const string BackButton = "Back To Garage";
    public const string RespawnButton = "Respawn Button";
    public const string OffroadButton = "Offroad Button";
    public const string CameraButton = "Camera Button";

    /// <summary>Traffic cars around the player outside races.</summary>
    public const int TrafficDensity = 8;

    /// <summary>The ring round the player where traffic comes and goes (out of view), metres.</summary>
    public const float TrafficNearest = 35f;

    public const float TrafficFarthest = 140f;
    public const string NitrousButton = "NOS Button";
    public const int Seed = 1404;

    /// <summary>Side of a recovery volume at an intersection, metres.</summary>
    public const float RecoverySize = 10f;

    public static void Build(Scene scene) => BuildCity(scene);

    /// <summary>The city with the player's car racing on its AI, race after race.</summary>
    public const string RaceBotName = "CityRace";

    public static void BuildRaceBot(Scene scene)
    {
        BuildCity(scene);
        new GameObject("Race Bot").AddComponent<CityRaceBot>();
    }

    public static void BuildAutopilot(Scene scene)
    {
        var (spawner, city) = BuildCity(scene);
        var pilot = new GameObject("Autopilot").AddComponent<CityAutopilot>();
        pilot.spawner = spawner;
        pilot.layout = city.layout;
    }

    private static (GameSpawner Spawner, City City) BuildCity(Scene scene)
    {
        _ = scene;
        SceneController.CreateKept();
        // The races pay from the remote payout table, so a run started here fetches it too.
        GrabOnlineValues.CreateKept();
        // Cars meet kerbs, walls and each other here: their first collisions should not be compiled mid-drive.
        Physics.WarmUp();
        Sky();

        var layout = CityGenerator.Generate(Seed);
        var root = CityBuilder.Build(layout);
        var city = root.GetComponent<City>()!;
        root.AddComponent<CityLampSwitch>().Lights = city.streetLights;
        if (city.fuelStationArea is { } station)
        {
            station.gameObject.AddComponent<FuelStationArea>();
        }
        Recovery(layout, root.transform);
        new GameObject("Car Restorer").AddComponent<CarRestorer>();

        var follow = CameraRig();

        var canvas = UIBuilder.CreateCanvas();
        var spawner = Spawner(city);
        var map = Hud(canvas, layout, spawner, follow);
        Traffic(layout, spawner);
        CityMissions.Build(canvas, layout, spawner, map, TrafficDensity);
        Dialogs(canvas);
        // The dialogs lie over all that the missions put on the screen (the legend, the goal arrow, the
        // race panels): the fuel panel with the popups over it, which answer its buttons, then the pause
        // menu and the settings over those, the popups waiting under them until play goes on.
        foreach (var dialog in new[] { FuelPanel.PanelName, NotificationPanels.RootName, PausePanel.PanelName, SettingsPanel.PanelName })
        {
            canvas.transform.Find(dialog)?.SetAsLastSibling();
        }
        return (spawner, city);
    }

    /// <summary>Cars around the player on the city's lanes; races change the density.</summary>
    private static void Traffic(CityLayout layout, GameSpawner spawner)
    {
        var traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
        traffic.network = CityTraffic.BuildNetwork(layout);
        traffic.templates = CarTemplates.RacerCars();
        // Brake zones are for racers: traffic keeps to its lanes' speeds.
        foreach (var template in traffic.templates)
        {
            foreach (var helper in template.GetComponentsInChildren<AIBreakHelper>(true))
            {
                EngineObject.DestroyImmediate(helper);
            }
            if (template.GetComponent<CarController>() is { } controller)
            {
                controller.engineSoundLevel = SoundBuses.TrafficEngines;
            }
        }
        traffic.seed = Seed;
        traffic.density = TrafficDensity;
        // Eight cars spread over the package's wide ring are hardly ever met; closer in, the streets look lived in.
        traffic.minSpawnDistance = TrafficNearest;
        traffic.maxSpawnDistance = TrafficFarthest;
        var link = traffic.gameObject.AddComponent<TrafficCarLink>();
        link.spawner = spawner;
        link.traffic = traffic;
    }

    /// <summary>The templates all carry the fuel component; with no chosen car the first one is driven.</summary>
    private static GameSpawner Spawner(City city)
    {
        var spawner = new GameObject("Game Spawner").AddComponent<GameSpawner>();
        spawner.Cars = CarTemplates.PlayerCars();
        spawner.OffroadCar = CarTemplates.OffroadCar();
        foreach (var template in spawner.Cars.Append(spawner.OffroadCar))
        {
            template.AddComponent<FuelChecker>();
        }
        spawner.StartPlace = [.. city.startPlaces];
        if (spawner.StartPlace.Count < 3)
        {
            Debug.LogError($"City: the layout has only {spawner.StartPlace.Count} start places; the city expects at least three.");
        }
        // A missing choice is handled by the spawner once it starts: the saved record is loaded only then.
        return spawner;
    }

    private static void Sky()
    {
        SceneKit.Sun(new Vector3(48f, -35f, 0f), new Color(1f, 0.95f, 0.86f), 1f);
        SceneKit.Ambient(new Color(0.42f, 0.45f, 0.52f), new Color(0.28f, 0.5f, 0.85f), new Color(0.78f, 0.86f, 0.94f));
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.78f, 0.84f, 0.9f);
        RenderSettings.fogStartDistance = CityView.FogStart;
        RenderSettings.fogEndDistance = CityView.FarClip;
    }

    private static void Recovery(CityLayout layout, Transform parent)
    {
        var holder = new GameObject("Recovery Points", parent);
        var i = 0;
        foreach (var centre in layout.intersectionCenters)
        {
            var point = new GameObject($"Recovery Point {i++}", holder.transform);
            point.transform.position = centre + new Vector3(0f, 1.5f, 0f);
            var box = point.AddComponent<BoxCollider>();
            box.size = new Vector3(RecoverySize, 3f, RecoverySize);
            box.isTrigger = true;
            point.AddComponent<LastLocationSetter>();
        }
    }

    private static CameraCarFollow CameraRig()
    {
        var camera = SceneKit.MainCamera();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = CityView.FarClip;
        camera.gameObject.AddComponent<CameraBrain>();
        camera.gameObject.AddComponent<ImpulseListener>();
        return SceneKit.ChaseRig(distance: 6.5f, height: 2.3f, lookAtHeight: 1f);
    }

    private static MinimapMap Hud(Canvas canvas, CityLayout layout, GameSpawner spawner, CameraCarFollow follow)
    {
        GarageScene.AddCoinCounter(canvas);
        FuelPanel.BuildGauge(canvas, UIAnchor.Top, new Vector2(0f, -24f));

        var speed = canvas.AddPanel("Speedometer", UIAnchor.Bottom, new Vector2(300f, 150f), new Vector2(0f, 24f), new Color(0f, 0f, 0f, 0.45f), 26f);
        var info = speed.gameObject.AddComponent<SpeedInfoUI>();
        info.Spawner = spawner;
        info.SpeedText = speed.AddText("Speed Text", "0", UIAnchor.Top, new Vector2(280f, 80f), new Vector2(0f, -6f), 64f);
        speed.AddText("Speed Unit", SpeedInfoUI.SpeedUnit, UIAnchor.Top, new Vector2(280f, 30f), new Vector2(0f, -82f), 24f, color: new Color(0.8f, 0.82f, 0.86f));
        info.GearText = speed.AddText("Gear Text", "", UIAnchor.Bottom, new Vector2(280f, 36f), new Vector2(0f, 6f), 28f);

        var map = new GameObject("Minimap Map").AddComponent<MinimapMap>();
        var b = layout.bounds;
        map.SetBounds(new Vector2(b.x - 20f, b.y - 20f), new Vector2(b.x + b.width + 20f, b.y + b.height + 20f), pixelsPerMetre: 1.5f);
        map.SetAreas(layout.buildings.Select(static h => (new Vector2(h.footprint.x, h.footprint.y), new Vector2(h.footprint.x + h.footprint.width, h.footprint.y + h.footprint.height), new Color(0.3f, 0.31f, 0.35f))));
        map.SetRoads(layout.segments.Select(static s => (new Vector2(s.start.X, s.start.Z), new Vector2(s.end.X, s.end.Z), s.width)));
        if (layout.fuelStation is { } fuel)
        {
            map.AddMarker(fuel.position, MinimapMarkerKind.FuelStation, "پمپ بنزین");
        }
        foreach (var start in layout.startPlaces)
        {
            map.AddMarker(start.position, MinimapMarkerKind.Point);
        }
        var minimap = Minimap.Create(canvas, diameter: 280f, position: new Vector2(50f, -170f), map: map);
        minimap.range = 90f;

        var touch = canvas.AddRect("Touch Controls", UIAnchor.Stretch);
        canvas.gameObject.AddComponent<TouchControlsShower>().controls = touch.gameObject;
        var layouts = TouchLayouts.BuildAll(touch, settings.ControlLayouts.current);
        foreach (var l in layouts)
        {
            // One nitrous button for every layout, so the spawner can hide it for a car without nitrous.
            if (l.Find("Nitro") is { } own)
            {
                EngineObject.Destroy(own.gameObject);
            }
        }
        canvas.gameObject.AddComponent<ControlSetter>().ControlTypes = [.. layouts.Select(static l => l.gameObject)];
        spawner.NOSButton = Nitrous(touch);

        var changer = canvas.gameObject.AddComponent<CameraChanger>();
        var inside = FirstPersonCamera.Create(priority: CameraChanger.HiddenPriority);
        var mount = inside.gameObject.AddComponent<InteriorCameraMount>();
        mount.Chase = follow;
        mount.Camera = inside;
        changer.VirtualCamera = inside;
        changer.FirstPerson = false;
        changer.HiddenInside.Add(speed.gameObject);

        var change = canvas.gameObject.AddComponent<ChangeScene>();
        var size = new Vector2(200f, 80f);
        Icons.AddTo(canvas.AddButton(BackButton, "بازگشت به گاراژ", UIAnchor.TopRight, new Vector2(300f, 80f), new Vector2(-200f, -24f),
            () => ToGarage(change), fontSize: 30f), Icons.Garage, 34f);
        Icons.AddTo(canvas.AddButton(CameraButton, "دوربین", UIAnchor.TopRight, size, new Vector2(-24f, -124f), changer.ChangeCamera, fontSize: 32f), Icons.Camera, 36f);
        Icons.AddTo(canvas.AddButton(RespawnButton, "بازگشت به جاده", UIAnchor.TopRight, new Vector2(260f, 80f), new Vector2(-24f, -224f), spawner.Respawn, fontSize: 30f), Icons.Respawn, 34f);
        var keys = canvas.gameObject.AddComponent<KeyboardShortcuts>();
        keys.Camera.AddPersistentListener(changer.ChangeCamera);
        keys.Respawn.AddPersistentListener(spawner.Respawn);
        var offroadBox = canvas.AddPanel(OffroadButton + " Box", UIAnchor.TopRight, new Vector2(260f, 80f), new Vector2(-24f, -324f), new Color(0f, 0f, 0f, 0.45f), 18f);
        offroadBox.AddToggle(OffroadButton, "آفرود", UIAnchor.Right, new Vector2(230f, 60f), new Vector2(-14f, 0f), onValueChanged: spawner.SwitchOffroadMode);

        Pneumatic(canvas);

        MusicPlayerRig.Build();
        // Below the minimap, clear of the coins and of the steering pads.
        MusicPlayerPanel.Build(canvas).GetComponent<RectTransform>()!.anchoredPosition = new Vector2(24f, -480f);
        return map;
    }

    /// <summary>
    /// The panels that stop the game or speak over it: fuel, pause, settings and popups. Built last, so
    /// they are drawn over the races' panels and a paused player can always reach their buttons.
    /// </summary>
    private static void Dialogs(Canvas canvas)
    {
        var change = canvas.gameObject.GetComponent<ChangeScene>()!;
        var weather = WeatherRig.Build();
        var settingsPanel = SettingsPanel.Build(canvas, weather);
        FuelPanel.Build(canvas);
        PausePanel.Build(canvas, () => ToGarage(change), settingsPanel);
        NotificationPanels.Build(canvas);
    }

    private static void ToGarage(ChangeScene change)
    {
        AdPlacement.LeavingCityForGarage();
        change.Set(GarageScene.Name);
    }

    /// <summary>The air-suspension panel under the off-road switch: a slider per axle and a lift button per wheel.</summary>
    private static void Pneumatic(Canvas canvas)
    {
        const float low = 0.06f, high = 0.4f;
        var panel = canvas.AddPanel(PneumaticPanel, UIAnchor.TopRight, new Vector2(260f, 330f), new Vector2(-24f, -424f), new Color(0f, 0f, 0f, 0.45f), 18f);
        // Hidden until the placed car is known to have air suspension.
        panel.gameObject.SetActive(false);
        var setter = canvas.gameObject.AddComponent<PentimatiSetter>();
        setter.panel = panel.gameObject;
        panel.AddText("Title", "کمک‌فنر بادی", UIAnchor.Top, new Vector2(240f, 44f), new Vector2(0f, -6f), 28f, TextAnchor.MiddleCenter, Color.white);
        SliderWidget.Create(panel, "Front Axle", "جلو", UIAnchor.Top, new Vector2(240f, 56f), new Vector2(0f, -56f), low, high, 0.2f, onValueChanged: setter.SetFront, decimals: 2);
        SliderWidget.Create(panel, "Rear Axle", "عقب", UIAnchor.Top, new Vector2(240f, 56f), new Vector2(0f, -120f), low, high, 0.2f, onValueChanged: setter.SetRear, decimals: 2);
        (string Name, string Label, Action<float> Set)[] wheels =
        [
            ("Lift FR", "راست جلو", setter.SetFR), ("Lift FL", "چپ جلو", setter.SetFL),
            ("Lift RR", "راست عقب", setter.SetRR), ("Lift RL", "چپ عقب", setter.SetRL),
        ];
        for (var i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            var lifted = false;
            panel.AddButton(wheel.Name, wheel.Label, UIAnchor.Top, new Vector2(112f, 56f), new Vector2(i % 2 == 0 ? 60f : -60f, -190f - i / 2 * 66f), () =>
            {
                lifted = !lifted;
                wheel.Set(lifted ? high : low);
            }, fontSize: 24f);
        }
    }

    private static GameObject Nitrous(RectTransform canvas)
    {
        var color = new Color(0.2f, 0.6f, 1f, 0.5f);
        var pad = canvas.AddPanel(NitrousButton, UIAnchor.BottomRight, new Vector2(130f, 130f), Vector2.Zero, color, 65f);
        pad.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        pad.rectTransform.anchoredPosition = new Vector2(-105f, 560f);
        pad.outlineColor = new Color(1f, 1f, 1f, 0.6f);
        pad.outlineWidth = 3f;
        pad.AddText("Label", "نیترو", UIAnchor.Stretch, Vector2.Zero, fontSize: 30f);
        var hold = pad.gameObject.AddComponent<HoldButton>();
        hold.button = "Nitro";
        hold.graphic = pad;
        hold.normalColor = color;
        hold.pressedColor = color with { a = 0.85f };
        return pad.gameObject;
    }
}
