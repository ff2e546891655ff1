/*
 * Assembles the garage in one pass: the room with its lights, the stand with a copy of each car,
 * the camera rig, then the canvas with its buttons and panels. The car viewer and the camera rig
 * made on the way are handed to the interface step, whose buttons call straight into them, so cars
 * and camera must exist before it runs. After the build, control passes through those button
 * callbacks and the components attached here. Several objects are found again by name with Find,
 * so the name constants tie the builders together.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ads;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.garage;
using Khiaban.Game.online;
using Khiaban.Game.settings;
using Khiaban.Game.ui;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;
using Khiaban.Packages.Widgets;

namespace Khiaban.Game.scenes;

/// <summary>
/// The garage showroom: the six cars on a slowly turning stand under spot lights, arrows to browse
/// them, the buy or upgrade panel, the car's figures, close-up views, the coin counter, the
/// settings, a sliding menu, and the way to the city once a car is chosen.
/// </summary>
public static class GarageScene
{
    /// <summary>
    /// Apart from the shown texts and the field of view, these constants name scene objects. Some
    /// are also lookup keys: the price, the customise box, both browsing buttons and the wheel view
    /// point are fetched by name after being made, so creation and lookup must use the same
    /// constant.
    /// </summary>
    public const string Name = "Garage";
    public const string Title = "گاراژ";
    public const string ToCityButton = "To City";
    public const string SettingsButton = "Settings Button";
    public const string MenuButton = "Menu";
    public const string DrawerName = "Menu Drawer";
    public const string NextButton = "Next Car";
    public const string PreviousButton = "Previous Car";
    public const string BuyButton = "Buy Car";
    public const string BuyPanelName = "Buy Panel";
    public const string UpgradePanelName = "Upgrade Panel";
    public const string CustomiseTabsName = "Customise Tabs";
    public const string PriceName = "Price";
    public const string HintName = "Buy First Hint";
    public const string HintText = "برای رفتن به شهر، اول یک خودرو بخرید";
    public const string LightsButton = "Lights";
    public const string ResetButton = "Reset Look";
    public const string SmoothnessSlider = "Smoothness";
    public const string InteriorButton = "Interior View";
    public const float CameraFieldOfView = 40f;
    public const string WheelButton = "Wheel View";
    public const string OutsideButton = "Outside View";
    public const string WheelViewPoint = "Wheel View Point";

    /// <summary>
    /// A null list is passed on as it is to CarTemplates.ShowroomCars, which decides what it means.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>Builds the garage; tests pass their own catalogue entries so the shared catalogue stays untouched.</summary>
    public static void Build(Scene scene, IReadOnlyList<CarSO>? entries)
    {
        // The kept scene controller of a run that began at the splash; made here only when a run starts in the garage.
        SceneController.CreateKept();
        GrabOnlineValues.CreateKept();

        BuildRoom();
        var (viewer, turntable) = BuildShowroom(entries);
        var camera = BuildCamera();
        // A close-up is a fixed point, so the stand holds still under it.
        turntable.holdWhile = camera;
        // Last of the scene's own pieces: the buttons bind to methods of this viewer and this
        // camera, and the search for the customisation resources walks viewer.Models, which must
        // already hold the cars.
        BuildUI(viewer, camera);
        MusicPlayerRig.Build();
        AdsRig.Garage();
    }

    private static void BuildRoom()
    {
        // The three colours are the ambient light, the top of the sky and the horizon, in that
        // order; the call also puts the ambient intensity at 1.
        SceneKit.Ambient(new Color(0.36f, 0.38f, 0.44f), new Color(0.05f, 0.06f, 0.08f), new Color(0.1f, 0.11f, 0.14f));
        RenderSettings.fog = false;
        // Steep from behind the stand, along the back light: the car's shadow falls on the stand toward the viewer.
        SceneKit.Sun(new Vector3(58f, 165f, 0f), new Color(0.95f, 0.95f, 1f), 0.95f, "Ceiling Light");

        // A dark polished floor: high gloss makes the spot lights shine in it the way a showroom floor reflects.
        Block("Floor", new Vector3(40f, 0.2f, 40f), new Vector3(0f, -0.1f, 0f), new Color(0.12f, 0.12f, 0.14f), 0.95f);
        // Positions are block centres, so a wall 9 high sits at y 4.5 to stand on the floor, whose
        // top is at 0. This wall is 0.4 thick at z 12, which puts its front face at 11.8; the
        // strip and the band below are placed around that figure and must move with it.
        Block("Back Wall", new Vector3(40f, 9f, 0.4f), new Vector3(0f, 4.5f, 12f), new Color(0.32f, 0.33f, 0.37f), 0.2f);
        Block("Left Wall", new Vector3(0.4f, 9f, 40f), new Vector3(-14f, 4.5f, 0f), new Color(0.28f, 0.29f, 0.33f), 0.2f);
        Block("Right Wall", new Vector3(0.4f, 9f, 40f), new Vector3(14f, 4.5f, 0f), new Color(0.28f, 0.29f, 0.33f), 0.2f);
        // High on the wall, above the top of the showroom views, so it never crosses the car's name.
        Block("Light Strip", new Vector3(24f, 0.25f, 0.3f), new Vector3(0f, 8.7f, 11.7f), new Color(1f, 0.95f, 0.85f), 0f, emissive: true);
        // 0.1 deep and centred at 11.75, it runs from 11.7 to 11.8, so its back touches the wall's
        // front face and the whole band stands out from it. Centred at 12 like the wall, it would
        // be buried inside.
        Block("Wall Band", new Vector3(40f, 0.5f, 0.1f), new Vector3(0f, 1.2f, 11.75f), new Color(0.75f, 0.12f, 0.1f), 0.4f);

        // The lights aimed at the stand keep the default cone of 55 degrees and range of 16. This
        // one is about 9.7 from its target, well inside that range; moving a light further out
        // means checking the range again.
        Spot("Key Light", new Vector3(-5f, 7f, -5f), new Vector3(0f, 0.4f, 0f), new Color(1f, 0.95f, 0.88f), 2.2f);
        Spot("Fill Light", new Vector3(6f, 6.5f, -3f), new Vector3(0f, 0.4f, 0f), new Color(0.85f, 0.9f, 1f), 2.2f);
        Spot("Back Light", new Vector3(0f, 7f, 7f), new Vector3(0f, 0.3f, 0f), new Color(1f, 1f, 1f), 1f);
        // Aimed at the back wall instead of the car, about 9.4 away, with a wider cone and a
        // longer range than the defaults.
        Spot("Wall Wash", new Vector3(0f, 8f, 4f), new Vector3(0f, 3f, 12f), new Color(0.9f, 0.85f, 1f), 1.6f, 60f, 18f);
    }

    private static (ModelViewer Viewer, Turntable Stand) BuildShowroom(IReadOnlyList<CarSO>? entries)
    {
        // The sizes here depend on one another. The disc has radius 3.1 and height 0.16, so the
        // box collider is 6.2 across, the centre goes to y 0.08 to rest on the floor, and the cars
        // are placed at y 0.16, the top of the disc. Changing the height means changing all of
        // them, or the cars float or sink.
        var stand = new GameObject("Turntable");
        stand.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder(3.1f, 0.16f, 48);
        var top = new Material { name = "Turntable", color = new Color(0.26f, 0.27f, 0.3f) };
        top.SetFloat("_Glossiness", 0.8f);
        stand.AddComponent<MeshRenderer>().sharedMaterial = top;
        // What the car stands on, for whatever looks for the ground under it (its shadow does).
        stand.AddComponent<BoxCollider>().size = new Vector3(6.2f, 0.16f, 6.2f);
        stand.transform.position = new Vector3(0f, 0.08f, 0f);
        // A separate object with no parent, so it does not turn with the stand; being round and of
        // one colour, it looks the same either way. Its radius equals the disc's, so the trim lies
        // along the rim.
        var ring = new GameObject("Turntable Ring");
        ring.AddComponent<MeshFilter>().sharedMesh = Primitives.Torus(3.1f, 0.035f, 64, 8);
        ring.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "Ring", color = new Color(0.75f, 0.6f, 0.25f) };
        ring.transform.position = new Vector3(0f, 0.12f, 0f);
        var turntable = stand.AddComponent<Turntable>();
        turntable.degreesPerSecond = 9f;

        var viewer = new GameObject("Model Viewer").AddComponent<ModelViewer>();
        foreach (var template in CarTemplates.ShowroomCars(entries))
        {
            // Copies start inactive, so each car takes its saved record when it is first shown.
            template.SetActive(false);
            // Parented to the stand, so a car turns with it. All the cars share this one spot,
            // which is why no more than one should be active at a time.
            var car = EngineObject.Instantiate(template, new Vector3(0f, 0.16f, 0f), Quaternion.Identity, stand.transform);
            // The view points are added to each copy, not to the template, and before the viewer
            // gets the car, so a close-up can count on finding them.
            AddWheelViewPoint(car);
            GarageCustomiseUI.AddViewPoints(car);
            viewer.Models.Add(car);
        }
        // Rear-left three quarters: the classic showroom angle.
        stand.transform.rotation = Euler.ToQuaternion(0f, 35f, 0f);
        return (viewer, turntable);
    }

    /// <summary>
    /// Gives the car a child transform that looks at its front left wheel. CloseUp later finds it
    /// by name and hands it to the camera.
    /// </summary>
    private static void AddWheelViewPoint(GameObject car)
    {
        var model = car.GetComponent<CarModel>();
        // The wheel's world position is turned into the car's own space, because the point is a
        // child of the car and has to stay right however the stand is turned. A car with no
        // CarModel, or with no front left wheel set, gets a typical wheel position instead.
        var wheel = model?.wheelFL ? car.transform.InverseTransformPoint(model!.wheelFL!.position) : new Vector3(-0.8f, 0.35f, 1.3f);
        var point = new GameObject(WheelViewPoint, car.transform);
        // The eye goes out to the side, a little up and ahead of the wheel. With the fallback
        // wheel at (-0.8, 0.35, 1.3) it lands at (-2.7, 0.7, 2.4) and looks along (1.9, -0.35,
        // -1.1), back and slightly down at the wheel.
        var eye = wheel + new Vector3(-1.9f, 0.35f, 1.1f);
        point.transform.localPosition = eye;
        point.transform.localRotation = Euler.LookRotation(wheel - eye, Vector3.UnitY);
    }

    private static GarageCamera BuildCamera()
    {
        var camera = SceneKit.MainCamera();
        camera.fieldOfView = CameraFieldOfView;
        camera.farClipPlane = 200f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.06f, 0.07f, 0.09f);
        camera.transform.position = new Vector3(0f, 2.2f, -8f);
        camera.transform.rotation = Euler.ToQuaternion(12f, 0f, 0f);

        var origin = new GameObject("Camera Origin");
        // Off to the car's right, so the car stands left of the side panel.
        origin.transform.position = new Vector3(1.6f, 0.7f, 0f);
        var rig = new GameObject("Garage Camera").AddComponent<GarageCamera>();
        rig.CamOrigin = origin.transform;
        rig.camera = camera.transform;
        rig.Distance = 10f;
        rig.Clamp = new Vector2(2f, 40f);
        rig.Smoothness = 4f;
        rig.Speed = 60f;
        // Keeps the product of Move_X and Speed at 11: with Speed at 60 this gives about 0.183.
        // Speed is read back from the rig, so it must be set before this line.
        rig.Move_X = 11f / rig.Speed;
        return rig;
    }

    private static void BuildUI(ModelViewer viewer, GarageCamera camera)
    {
        var canvas = UIBuilder.CreateCanvas();
        canvas.AddText("Title", Title, UIAnchor.TopRight, new Vector2(400f, 100f), new Vector2(-50f, -30f), 72f, TextAnchor.MiddleRight, Color.white);
        var carName = canvas.gameObject.AddComponent<ShowroomCarName>();
        carName.viewer = viewer;
        carName.label = canvas.AddText("Car Name", "", UIAnchor.Top, new Vector2(700f, 90f), new Vector2(0f, -40f), 64f, TextAnchor.MiddleCenter, Color.white);
        carName.counter = canvas.AddText("Car Counter", "", UIAnchor.Top, new Vector2(300f, 50f), new Vector2(0f, -125f), 34f, TextAnchor.MiddleCenter, new Color(0.7f, 0.74f, 0.8f));
        AddCoinCounter(canvas);

        var dark = new Color(0.08f, 0.09f, 0.12f, 0.82f);
        // Browsing in reading order: the next car is to the left.
        canvas.AddButton(PreviousButton, "›", UIAnchor.Right, new Vector2(110f, 150f), new Vector2(-600f, 40f), viewer.PreviousModel, dark, 110f);
        canvas.AddButton(NextButton, "‹", UIAnchor.Left, new Vector2(110f, 150f), new Vector2(60f, 40f), viewer.NextModel, dark, 110f);

        // Three buttons of 210 at the right, centre and left of 660 leave gaps of 15. The strip is
        // a parent of its own so that the customisation tabs can be given all three as one object.
        var views = canvas.AddRect("Views", UIAnchor.Top, new Vector2(660f, 80f), new Vector2(0f, -185f));
        views.AddButton(OutsideButton, "نمای بیرون", UIAnchor.Right, new Vector2(210f, 70f), Vector2.Zero, camera.SetNormalView, dark, 32f);
        views.AddButton(InteriorButton, "داخل", UIAnchor.Center, new Vector2(210f, 70f), Vector2.Zero, () => CloseUp(camera, viewer, interior: true), dark, 32f);
        views.AddButton(WheelButton, "چرخ", UIAnchor.Left, new Vector2(210f, 70f), Vector2.Zero, () => CloseUp(camera, viewer, interior: false), dark, 32f);

        // The height is shared out exactly: the car's figures end 300 below the top, which leaves
        // 400, and the taller of the two lower panels needs 390 with its margin. A new row in
        // either half needs a taller panel.
        var side = canvas.AddPanel("Side Panel", UIAnchor.Right, new Vector2(540f, 700f), new Vector2(-40f, 20f), dark, 24f);
        BuildInfo(side);
        // Sits on the side panel, the parent of both lower panels, so it stays active when either
        // of them is switched off. It is made before the buy panel because the buy button binds to
        // its BuyCar method.
        var buyer = side.gameObject.AddComponent<CarBuyer>();
        buyer.BuyPanelUI = BuildBuyPanel(side, buyer);
        // Takes the same place at the bottom as the buy panel, so the two are meant to be shown
        // one at a time; the buyer holds both.
        buyer.UpgradePanelUi = BuildUpgradePanel(side, viewer);
        buyer.PriceTitle = buyer.BuyPanelUI.transform.Find(PriceName)!.GetComponent<Text>();
        // Takes the resources of the first car whose Spawner has any, so a garage built from a
        // caller's own entries customises with the resources of those cars. The shared catalogue's
        // resources serve only when no car supplies some.
        var parts = viewer.Models.Select(m => m.GetComponent<Spawner>()?.resources).FirstOrDefault(r => r is not null) ?? CarCatalogue.Resources;
        var previous = canvas.transform.Find(PreviousButton)!.gameObject;
        var next = canvas.transform.Find(NextButton)!.gameObject;
        // The tabs fly the camera to close-ups of their own, and the panel reaches where the view buttons stand.
        GarageCustomiseUI.Build(canvas, buyer.UpgradePanelUi.transform.Find(CustomiseTabsName)!.GetComponent<Image>()!, camera, parts, previous, next, views.gameObject);

        NotificationPanels.Build(canvas);

        var change = canvas.gameObject.AddComponent<ChangeScene>();
        var options = canvas.gameObject.AddComponent<ApplicationOptions>();
        var city = canvas.AddButton(ToCityButton, ChosenCarGate.CityText, UIAnchor.BottomRight, new Vector2(420f, 120f), new Vector2(-60f, 60f),
            () => change.Set(CityScene.Name), new Color(0.15f, 0.55f, 0.3f), 52f);
        // Has the same corner and offset as the city button and is 140 wider, so it would cover
        // the button if both were showing. The gate below is given both objects.
        var hint = canvas.AddPanel(HintName, UIAnchor.BottomRight, new Vector2(560f, 120f), new Vector2(-60f, 60f), new Color(0.45f, 0.3f, 0.05f, 0.9f), 20f);
        hint.AddText("Label", HintText, UIAnchor.Stretch, new Vector2(-30f, 0f), Vector2.Zero, 34f, TextAnchor.MiddleCenter, Color.white);
        hint.gameObject.AddComponent<CarBoughtChecker>();
        var gate = canvas.gameObject.AddComponent<ChosenCarGate>();
        gate.cityButton = city.gameObject;
        gate.hint = hint.gameObject;
        gate.viewer = viewer;
        gate.cityLabel = city.transform.Find("Label")?.GetComponent<Text>();
        // Sets the button's state at build time: it starts hidden when the player's data names no
        // chosen car.
        city.gameObject.SetActive(CGData.Data.ChosenCar != ModelViewer.NoCar);

        var settings = SettingsPanel.Build(canvas);
        // The hint reaches 620 in from the right edge (60 plus 560), so an offset of 650 keeps
        // this button clear of it as well as of the narrower city button.
        canvas.AddButton(SettingsButton, "تنظیمات", UIAnchor.BottomRight, new Vector2(300f, 120f), new Vector2(-650f, 60f),
            () => settings.SetActive(true), fontSize: 48f);

        var rewards = GarageRewards.Build(canvas);
        var help = HelpScreen.Build(canvas);
        var drawer = BuildDrawer(canvas);
        drawer.AddButton("Help", "راهنما", UIAnchor.Top, new Vector2(300f, 100f), new Vector2(0f, -40f),
            () => help.HelpIndexObject?.SetActive(true), fontSize: 42f);
        drawer.AddButton("Exit", "خروج", UIAnchor.Top, new Vector2(300f, 100f), new Vector2(0f, -160f), options.ExitGame, new Color(0.55f, 0.16f, 0.14f), 42f);
        // The day's messages greet the player over every button; the rewards, the settings and the
        // help lie over the messages, since the player opens them on purpose while a message waits.
        InAppMessagePanel.Build(canvas, ContentSettings.DataAddress);
        // Each call moves its panel to the end of the canvas's children, where it is drawn over
        // the earlier ones. The order of the calls therefore matters: from the bottom up it gives
        // messages, rewards, settings, help. These lines must stay after the message panel is
        // built.
        rewards.transform.SetAsLastSibling();
        settings.transform.SetAsLastSibling();
        help.HelpIndexObject?.transform.SetAsLastSibling();
    }

    private static void BuildInfo(Component side)
    {
        var info = side.AddRect("Car Info", UIAnchor.Top, new Vector2(500f, 280f), new Vector2(0f, -20f));
        var ui = info.gameObject.AddComponent<CarInfoUI>();
        // Rows are 60 high and step down by 70, so the fourth ends at 270 inside the 280 of the
        // box. The ranges are set once for the whole scene and not per car, which lets the bars of
        // different cars be compared.
        var row = new Vector2(500f, 60f);
        ui.SpeedSlider = SliderWidget.Create(info, "Top Speed", "سرعت", UIAnchor.Top, row, new Vector2(0f, 0f), 0f, 300f, interactable: false);
        ui.MotorRpmSlider = SliderWidget.Create(info, "Torque Rpm", "دور موتور", UIAnchor.Top, row, new Vector2(0f, -70f), 0f, 8000f, interactable: false);
        ui.BrakeSlider = ProgressBarWidget.Create(info, "Brake", "ترمز", UIAnchor.Top, row, new Vector2(0f, -140f), 0f, 4000f, new Color(0.85f, 0.3f, 0.25f));
        ui.ControlSlider = ProgressBarWidget.Create(info, "Control", "فرمان‌پذیری", UIAnchor.Top, row, new Vector2(0f, -210f), 0f, 45f, new Color(0.3f, 0.6f, 0.9f));
    }

    private static GameObject BuildBuyPanel(Component side, CarBuyer buyer)
    {
        var panel = side.AddRect(BuyPanelName, UIAnchor.Bottom, new Vector2(500f, 360f), new Vector2(0f, 20f));
        panel.AddText("Price Caption", "قیمت", UIAnchor.Top, new Vector2(480f, 60f), new Vector2(0f, -20f), 40f, TextAnchor.MiddleRight, new Color(0.75f, 0.78f, 0.84f));
        // The corner radius is half the side, which turns the square panel into a round coin.
        var coin = panel.AddPanel("Price Coin", UIAnchor.Top, new Vector2(60f, 60f), new Vector2(-150f, -110f), new Color(0.98f, 0.78f, 0.18f), 30f);
        coin.outlineColor = new Color(0.75f, 0.5f, 0.05f);
        coin.outlineWidth = 4f;
        panel.AddText(PriceName, "", UIAnchor.Top, new Vector2(300f, 90f), new Vector2(40f, -95f), 72f, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.3f));
        panel.AddButton(BuyButton, "خرید", UIAnchor.Bottom, new Vector2(460f, 120f), new Vector2(0f, 20f), buyer.BuyCar, new Color(0.85f, 0.55f, 0.1f), 56f);
        return panel.gameObject;
    }

    private static GameObject BuildUpgradePanel(Component side, ModelViewer viewer)
    {
        // The contents fill 380 from top to bottom: switch 10 to 70, slider 85 to 145, customise
        // box 160 to 310, reset button 320 to 380. There is no room for another row without
        // raising the height.
        var panel = side.AddRect(UpgradePanelName, UIAnchor.Bottom, new Vector2(500f, 380f), new Vector2(0f, 10f));
        var lights = panel.gameObject.AddComponent<TurnOnHeadLights>();
        var reflection = panel.gameObject.AddComponent<SetBodyReflection>();
        var reset = panel.gameObject.AddComponent<SpawnDefault>();
        var follow = panel.gameObject.AddComponent<ShownCarControls>();
        follow.viewer = viewer;
        follow.lights = SwitchWidget.Create(panel, LightsButton, "چراغ‌ها", UIAnchor.Top, new Vector2(480f, 60f), new Vector2(0f, -10f), false,
            on =>
            {
                if (on)
                {
                    lights.Set();
                }
                else
                {
                    // Switching off takes two steps: the viewer turns the headlights off, then the
                    // shown car's high beam flag is cleared so it is not left set behind a switch
                    // that reads off. With no current car, or one without a CarController, the
                    // second step is skipped.
                    viewer.SetHeadLight(false);
                    if (viewer.GetCurrentCar()?.GetComponent<CarController>() is { } car)
                    {
                        car.highBeam = false;
                    }
                }
            });
        // The shown car's own value replaces this one before the first frame is drawn.
        follow.smoothness = SliderWidget.Create(panel, SmoothnessSlider, "براقی بدنه", UIAnchor.Top, new Vector2(480f, 60f), new Vector2(0f, -85f), 0f, 1f, 0.6f,
            onValueChanged: reflection.SetReflection, decimals: 2).mainSlider;
        // The customisation tabs fill this box (see GarageCustomiseUI).
        panel.AddPanel(CustomiseTabsName, UIAnchor.Top, new Vector2(480f, 150f), new Vector2(0f, -160f), new Color(1f, 1f, 1f, 0.05f), 16f);
        panel.AddButton(ResetButton, "بازگشت به حالت ذخیره", UIAnchor.Bottom, new Vector2(460f, 60f), new Vector2(0f, 0f), reset.SpawnDeafault, new Color(0.25f, 0.27f, 0.32f), 30f);
        return panel.gameObject;
    }

    /// <summary>
    /// Serves both close-up buttons. The car is looked up at the moment of the press, so the view
    /// is of whichever car is shown then.
    /// </summary>
    private static void CloseUp(GarageCamera camera, ModelViewer viewer, bool interior)
    {
        var car = viewer.CurrentModel;
        // With no current model the press does nothing and logs nothing, unlike a car that lacks
        // its view point.
        if (!car)
        {
            return;
        }
        var model = car!.GetComponent<CarModel>();
        // The interior view prefers interiorViewPoint and falls back to interiorCameraPoint; the
        // wheel view uses the child added when the showroom was built. A car with no CarModel
        // gives null for the interior and ends in the error below, with the camera left as it was.
        var point = interior ? model?.interiorViewPoint ?? model?.interiorCameraPoint : car!.transform.Find(WheelViewPoint);
        if (point is null)
        {
            Debug.LogError($"Garage: the car {car.name} has no {(interior ? "interior" : "wheel")} viewpoint.");
            return;
        }
        camera.SetSpecialView(point);
    }

    private static void Block(string name, Vector3 size, Vector3 position, Color color, float gloss, bool emissive = false)
    {
        var go = SceneKit.Solid(name, Primitives.Box(size), color, position, gloss);
        if (emissive)
        {
            // Writing to the shared material is harmless to the other blocks, because
            // SceneKit.Solid makes a new material for each call. The glow uses the block's own
            // colour.
            go.GetComponent<MeshRenderer>()!.sharedMaterial!.SetColor("_EmissionColor", color);
        }
    }

    private static void Spot(string name, Vector3 position, Vector3 target, Color color, float intensity, float angle = 55f, float range = 16f)
    {
        var light = new GameObject(name).AddComponent<Light>();
        light.type = LightType.Spot;
        light.color = color;
        light.intensity = intensity;
        light.range = range;
        light.spotAngle = angle;
        light.transform.position = position;
        // The light is aimed by the difference of the two points, so target and position must not
        // be equal, or there is no direction to turn to.
        light.transform.rotation = Euler.LookRotation(target - position, Vector3.UnitY);
    }

    /// <summary>The wallet at the top-left: a coin and the number of coins.</summary>
    public static CreditInfo AddCoinCounter(Component canvas)
    {
        var box = canvas.AddPanel("Coins", UIAnchor.TopLeft, new Vector2(360f, 100f), new Vector2(50f, -50f), new Color(0f, 0f, 0f, 0.45f), 50f);
        var coin = box.AddPanel("Coin", UIAnchor.Left, new Vector2(70f, 70f), new Vector2(15f, 0f), new Color(0.98f, 0.78f, 0.18f), 35f);
        coin.outlineColor = new Color(0.75f, 0.5f, 0.05f);
        coin.outlineWidth = 5f;
        // Stretched over the box but 130 narrower and shifted 40 to the right, the text spans 105
        // to 335 of the 360. The coin ends at 85, so the number never runs under it as long as it
        // fits its own width.
        var label = box.AddText("Coin Text", "", UIAnchor.Stretch, new Vector2(-130f, 0f), new Vector2(40f, 0f), 52f, TextAnchor.MiddleCenter, Color.white);
        var counter = box.gameObject.AddComponent<CreditInfo>();
        counter.CoinText = label;
        return counter;
    }

    /// <summary>A small menu waiting below the left edge of the screen that slides up over the menu button and back down.</summary>
    private static Image BuildDrawer(Canvas canvas)
    {
        // One size serves the drawer and both of its places, so sliding between them changes only
        // the position.
        var size = new Vector2(360f, 300f);
        // Lowered by its full height of 300, the drawer has its top edge level with the bottom of
        // the screen and is wholly out of view. The drawer itself starts at the same offset, so it
        // begins closed.
        var hidden = canvas.AddRect("Drawer Hidden Place", UIAnchor.BottomLeft, size, new Vector2(40f, -size.Y));
        // The menu button's top edge is at 160 (60 plus 100), so the open drawer at 180 rests 20
        // above it and leaves it free to be pressed again.
        var shown = canvas.AddRect("Drawer Shown Place", UIAnchor.BottomLeft, size, new Vector2(40f, 180f));
        var drawer = canvas.AddPanel(DrawerName, UIAnchor.BottomLeft, size, new Vector2(40f, -size.Y), new Color(0.1f, 0.12f, 0.16f, 0.97f), 24f);
        var menu = drawer.gameObject.AddComponent<MenuMovement>();
        menu.obj = drawer.rectTransform;
        menu.FirstPos = hidden;
        menu.SecondPos = shown;
        menu.time = 0.3f;
        canvas.AddButton(MenuButton, "منو", UIAnchor.BottomLeft, new Vector2(240f, 100f), new Vector2(60f, 60f), menu.Move, fontSize: 44f);
        return drawer;
    }
}
