using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.settings;
using Khiaban.Game.ui;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.settings;

/// <summary>
/// The record, time scale, quality and weather are static, so these tests share the engine
/// collection and do not run beside its other tests.
/// </summary>
[Collection("Engine")]
public sealed class SettingsTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Carries just the three engine volumes, so the sound settings can be tested without a whole
    /// vehicle. They start at 1, which makes a setting that never arrived visible.
    /// </summary>
    private sealed class FakeCar : Behaviour, IEngineSoundVolumes
    {
        public float minEngineSoundVolume { get; set; } = 1f;

        public float maxEngineSoundVolume { get; set; } = 1f;

        public float idleEngineSoundVolume { get; set; } = 1f;
    }

    /// <summary>
    /// Adds up scaled frame time, so its total stands still while the time scale is 0 even though
    /// frames go on.
    /// </summary>
    private sealed class Clock : Behaviour
    {
        public float gameSeconds;

        protected override void Update() => gameSeconds += Time.deltaTime;
    }

    /// <summary>
    /// Three layouts under one setter, found by their place in the list. All are active at first,
    /// so hiding the others is the setter's work.
    /// </summary>
    private static (ControlSetter setter, GameObject[] layouts) Layouts()
    {
        var setter = new GameObject("Controls").AddComponent<ControlSetter>();
        var layouts = Enumerable.Range(0, 3).Select(i => new GameObject($"Layout {i}", setter.transform)).ToArray();
        setter.ControlTypes = [.. layouts];
        return (setter, layouts);
    }

    /// <summary>
    /// The volume setter sits on the same object as the source, which is how the stored music
    /// volume finds its way to it.
    /// </summary>
    private static AudioSource Music()
    {
        var go = new GameObject("Music");
        var source = go.AddComponent<AudioSource>();
        go.AddComponent<VolumeMusicSetter>();
        return source;
    }

    /// <summary>
    /// Positions of the active objects. Comparing with [2] says both that number 2 is shown and
    /// that the others are not.
    /// </summary>
    private static int[] Active(GameObject[] objects) => [.. objects.Select((o, i) => (o, i)).Where(p => p.o.activeSelf).Select(p => p.i)];

    [Fact]
    public void A_scene_start_applies_the_stored_resolution_music_volume_control_layout_and_engine_volume()
    {
        // The stored values differ from one another and from the fresh state, so a value that was
        // not applied or went to the wrong place shows.
        CGData.Data = new CGSubData { Width = 2400, Height = 1080, Resoloutionv = 0.5f, MusicVolume = 0.3f, MotorVolume = 0.6f, ContorlrType = 2 };
        var (_, layouts) = Layouts();
        var music = Music();
        var car = new GameObject("Car");
        var engine = car.AddComponent<FakeCar>();
        car.AddComponent<CarSoundController>();
        new GameObject("Settings").AddComponent<SettingsSetter>();
        // Everything is built before this frame, so the settings find their targets when they
        // start.
        _host.Step();

        // Half of 2400 by 1080.
        Assert.Equal((1200, 540), Resoloution.requested);
        Assert.Equal(0.5f, Screen.renderScale, 3);
        Assert.Equal(0.3f, music.volume, 3);
        Assert.Equal([2], Active(layouts));
        Assert.Equal((0.6f, 0.6f, 0.6f), (engine.minEngineSoundVolume, engine.maxEngineSoundVolume, engine.idleEngineSoundVolume));
        Assert.Empty(_host.errors);
    }

    /// <summary>
    /// 501 * 0.333 is 166.8 and becomes 166, not 167. With a stored size of 0 the 1280 by 720
    /// window is used, and half of it is 640 by 360.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 0.8f, 1920, 864)]
    [InlineData(1000, 501, 0.333f, 333, 166)]
    [InlineData(0, 0, 0.5f, 640, 360)] // no probed size yet: the window stands in
    public void The_resolution_is_the_reference_size_times_the_fraction_truncated_and_drives_the_render_scale(int width, int height, float fraction, int w, int h)
    {
        CGData.Data.Width = width;
        CGData.Data.Height = height;
        var setter = new GameObject("Settings").AddComponent<SettingsSetter>();
        setter.SetRes(fraction);

        Assert.Equal(fraction, CGData.Data.Resoloutionv);
        Assert.Equal((w, h), Resoloution.requested);
        // After truncation the two ratios can differ, and the smaller one is taken: 333/1000 is
        // 0.333 but 166/501 is about 0.3313.
        Assert.Equal(Math.Min(w / (float)(width > 0 ? width : 1280), h / (float)(height > 0 ? height : 720)), Screen.renderScale, 4);
    }

    [Fact]
    public void The_resolution_component_captures_the_window_and_applies_without_storing()
    {
        CGData.Data.Resoloutionv = 0.75f;
        new GameObject("Resolution").AddComponent<Resoloution>();
        _host.Step();
        Assert.Equal((1280, 720), (Resoloution.Width, Resoloution.Height));
        // Three quarters of the 1280 by 720 window.
        Assert.Equal((960, 540), Resoloution.requested);

        // A second one starting later captures the same window: fractions do not compound.
        new GameObject("Resolution 2").AddComponent<Resoloution>();
        _host.Step();
        // Had the second component measured the already reduced picture, the scale would be 0.75 *
        // 0.75, or 0.5625.
        Assert.Equal(0.75f, Screen.renderScale, 4);

        Resoloution.SetResoloution(0.5f);
        // The static call changes the picture but leaves the stored fraction at 0.75; storing is
        // what SettingsSetter.SetRes adds.
        Assert.Equal((0.5f, 0.75f), (Screen.renderScale, CGData.Data.Resoloutionv));
        // A fraction of 0 would leave no picture, so it is logged and the last scale stays.
        Resoloution.SetResoloution(0f);
        Assert.Contains(_host.errors, e => e.Contains("refused"));
        Assert.Equal(0.5f, Screen.renderScale);
    }

    [Fact]
    public void A_chosen_control_layout_is_stored_shown_alone_and_comes_back_after_a_restart()
    {
        SaveController.CreateKept();
        var (_, layouts) = Layouts();
        var settings = new GameObject("Settings").AddComponent<SettingsSetter>();
        _host.Step();
        Assert.Equal([0], Active(layouts));

        settings.SetControlType(2);
        Assert.Equal(2, CGData.Data.ContorlrType);
        Assert.Equal([2], Active(layouts));
        Assert.Equal(ControlLayouts.OneHand, ControlLayouts.current);
        _host.SetFocus(false);

        _game.Restart();
        // The save controller comes before the new layouts take their first frame, so the stored
        // choice is there when they pick.
        SaveController.CreateKept();
        var (_, again) = Layouts();
        _host.Step();
        Assert.Equal([2], Active(again));
    }

    [Fact]
    public void A_layout_or_weather_that_does_not_exist_is_logged_and_changes_nothing()
    {
        var (setter, layouts) = Layouts();
        _host.Step();
        // The layouts are numbered 0 to 2, so 5 names none of them and the shown one must stay.
        setter.Set(5);
        Assert.Equal([0], Active(layouts));
        CGData.Data.Wheater = 9;
        WeatherRig.Build();
        _host.Step();
        // One error for the layout and one for the weather.
        Assert.Equal(2, _host.errors.Count);
    }

    [Fact]
    public void Anti_lock_brakes_are_on_for_a_new_player_and_the_panels_choice_is_kept_and_reaches_the_players_car()
    {
        CGData.Data = new CGSubData();
        var templates = CarTemplates.PlayerCars(CarCatalogue.CreateCars(), CarCatalogue.CreateResources());
        var car = EngineObject.Instantiate(templates[0]).GetComponent<CarController>()!;
        var panel = SettingsPanel.Build(UIBuilder.CreateCanvas());
        _host.Step();
        // Opening the panel and stepping a frame lets it mark the choices from the stored values.
        panel.SetActive(true);
        _host.Step();
        Assert.True(car.abs);
        // The first choice, number 0, is the one for brakes on.
        Assert.True(GameObject.Find("Abs 0")!.transform.Find("Selected")!.gameObject.activeSelf);

        _host.Click("Abs 1");
        Assert.False(car.abs);
        // Choice 1 stores 0, so index and stored value run opposite ways. The default of 1 makes
        // the check fail if the key was never written.
        Assert.Equal(0, PlayerPrefs.GetInt(DrivingAids.AbsKey, 1));
        // A car built after the choice has it too.
        var next = EngineObject.Instantiate(CarTemplates.PlayerCars(CarCatalogue.CreateCars(), CarCatalogue.CreateResources())[1]);
        Assert.False(next.GetComponent<CarController>()!.abs);

        _host.Click("Abs 0");
        Assert.True(car.abs);
        Assert.True(DrivingAids.Abs);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void The_panel_fills_its_controls_and_its_sliders_apply_at_once_and_store_through_the_settings()
    {
        // None of these values equals another control's, so a slider wired to the wrong setting is
        // caught.
        CGData.Data = new CGSubData { MusicVolume = 0.4f, MotorVolume = 0.9f, Resoloutionv = 0.7f, ContorlrType = 1, Wheater = 3 };
        var canvas = UIBuilder.CreateCanvas();
        var music = Music();
        var car = new GameObject("Car");
        var engine = car.AddComponent<FakeCar>();
        car.AddComponent<CarSoundController>();
        var (_, layouts) = Layouts();
        var panel = SettingsPanel.Build(canvas);
        _host.Step();
        panel.SetActive(true);
        _host.Step();

        var ui = panel.GetComponent<UISettingSetter>()!;
        Assert.Equal((0.4f, 0.9f, 0.7f, 1), (ui.musicvolume!.value, ui.MotorVolume!.value, ui.resvolume!.value, ui.ControlType!.CurrentIndex));
        Assert.True(GameObject.Find("Weather 3")!.transform.Find("Selected")!.gameObject.activeSelf);

        // Compared to two decimals, because a drag ends on a screen position and not on an exact
        // value.
        _host.DragSlider("Settings Music", 0.25f);
        Assert.Equal(0.25f, music.volume, 2);
        Assert.Equal(0.25f, CGData.Data.MusicVolume, 2);
        _host.DragSlider("Settings Engine", 0.5f);
        Assert.Equal(0.5f, engine.idleEngineSoundVolume, 2);
        Assert.Equal(0.5f, CGData.Data.MotorVolume, 2);

        _host.Click("Control 0");
        // Record, panel and layouts must agree after the click, since the list's own mark could
        // move without the setting being stored.
        Assert.Equal((0, 0), (CGData.Data.ContorlrType, ui.ControlType.CurrentIndex));
        Assert.Equal([0], Active(layouts));
        // This panel was built without a weather list, so the click is checked in the record and
        // not in the scene.
        _host.Click("Weather 1");
        Assert.Equal(1, CGData.Data.Wheater);

        _host.Click("Settings Close");
        Assert.False(panel.activeSelf);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void The_picture_and_digit_choices_come_from_the_record_and_apply_and_store_at_a_click()
    {
        CGData.Data = new CGSubData { Antialiasing = 2, Shadows = 1, WesternDigits = true };
        var canvas = UIBuilder.CreateCanvas();
        var panel = SettingsPanel.Build(canvas);
        _host.Step();
        // Applied in the first frame, before the panel has been opened.
        Assert.Equal((2, ShadowQuality.HardOnly), (QualitySettings.antiAliasing, QualitySettings.shadows));
        panel.SetActive(true);
        _host.Step();
        var ui = panel.GetComponent<UISettingSetter>()!;
        // The antialiasing record holds a sample count, and 2 samples are the list's entry 1.
        // Shadows are stored as the entry itself, and Western digits are entry 1.
        Assert.Equal((1, 1, 1), (ui.Antialiasing!.CurrentIndex, ui.Shadows!.CurrentIndex, ui.Digits!.CurrentIndex));
        _host.Click("Antialiasing 0");
        _host.Click("Shadows 2");
        _host.Click("Digits 0");
        Assert.Equal((0, 2, false), (CGData.Data.Antialiasing, CGData.Data.Shadows, CGData.Data.WesternDigits));
        // Number text follows the digit choice at once: entry 0 writes 12 in Persian digits.
        Assert.Equal((0, ShadowQuality.All, "۱۲"), (QualitySettings.antiAliasing, QualitySettings.shadows, NumberText.Of(12)));
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Until_the_player_picks_the_anti_aliasing_and_shadows_are_the_renderers_own_and_opening_the_panel_does_not_store_them()
    {
        // Set by hand to values that can be told apart, standing for what the renderer chose
        // itself.
        QualitySettings.antiAliasing = 2;
        QualitySettings.shadows = ShadowQuality.HardOnly;
        var canvas = UIBuilder.CreateCanvas();
        var panel = SettingsPanel.Build(canvas);
        panel.SetActive(true);
        _host.Step();
        var ui = panel.GetComponent<UISettingSetter>()!;
        // -1 means the player has not picked yet. Filling the panel moves its lists and must not
        // count as a pick.
        Assert.Equal((-1, -1), (CGData.Data.Antialiasing, CGData.Data.Shadows));
        Assert.Equal((2, ShadowQuality.HardOnly), (QualitySettings.antiAliasing, QualitySettings.shadows));
        // The lists still mark what is in force, 2 samples and hard shadows, although the record
        // is empty.
        Assert.Equal((1, 1), (ui.Antialiasing!.CurrentIndex, ui.Shadows!.CurrentIndex));
    }

    [Fact]
    public void A_slider_filled_by_the_panel_alone_applies_the_music_volume_but_does_not_store_it()
    {
        var canvas = UIBuilder.CreateCanvas();
        var music = Music();
        // Added by itself, with no SettingsSetter in the scene; the slider then reaches the music
        // but nothing stores the value.
        var ui = canvas.gameObject.AddComponent<UISettingSetter>();
        ui.musicvolume = canvas.AddSlider("Bare Music", UIAnchor.Center, new(400, 40));
        _host.Step();
        Assert.Equal(1f, ui.musicvolume.value);

        ui.musicvolume.value = 0.35f;
        Assert.Equal(0.35f, music.volume, 3);
        Assert.Equal(1f, CGData.Data.MusicVolume);
    }

    [Fact]
    public void Storing_a_weather_changes_nothing_on_screen_until_the_weather_list_next_starts()
    {
        // The version is compared before and after, which shows whether any render setting was
        // touched without checking them one by one.
        var version = RenderSettings.version;
        new GameObject("Settings").AddComponent<SettingsSetter>().SetWeater(1);
        Assert.Equal(1, CGData.Data.Wheater);
        Assert.Equal(version, RenderSettings.version);

        var seen = new List<WeatherKind>();
        WeatherState.changed += seen.Add;
        var weather = WeatherRig.Build();
        // The list reads the stored weather when it starts, so the rain stored above appears in
        // this frame.
        _host.Step();
        Assert.Equal(1, weather.CurrentIndex);
        Assert.Equal([1], Active([.. weather.Toggles]));
        Assert.Equal((WeatherKind.Rain, true, false), (WeatherState.current, WeatherState.isWet, WeatherState.isNight));
        Assert.True(RenderSettings.fog);
        Assert.NotNull(weather.Toggles[1].GetComponentInChildren<RainEffect>());

        weather.Check(3);
        // Choosing through the list itself both stores the weather and shows it at once, unlike
        // the setter above.
        Assert.Equal(3, CGData.Data.Wheater);
        Assert.True(WeatherState.isNight);
        Assert.True(RenderSettings.skyTopColor.b < 0.1f && RenderSettings.ambientIntensity < 0.6f);
        // One event for the start and one for the choice, in that order and without repeats.
        Assert.Equal([WeatherKind.Rain, WeatherKind.Night], seen);
    }

    [Fact]
    public void Rain_falls_around_the_camera_on_game_time_and_is_recycled_above_the_ground()
    {
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.transform.position = new(0f, 3f, 0f);
        var rain = new GameObject("Rain").AddComponent<RainEffect>();
        // The first frame places the drops, so there are positions to compare with later.
        _host.Step();
        var before = rain.positions.ToArray();
        // Long enough for drops to reach the ground and be put back at the top; a drop that was
        // not recycled would end below 0.
        _host.Step(200);
        var after = rain.positions.ToArray();
        Assert.Equal(rain.drops, after.Length);
        // Drops stay within 16 m of the camera on both ground axes; the extra 0.01 is for
        // rounding.
        Assert.All(after, p => Assert.True(p.Y >= 0f && MathF.Abs(p.X) <= 16.01f && MathF.Abs(p.Z) <= 16.01f, $"{p}"));
        Assert.NotEqual(before, after);

        // The camera drives off: the drops come along.
        camera.transform.position = new(500f, 3f, 0f);
        _host.Step();
        // One frame is enough to bring all drops along: 500 - 16 to 500 + 16.
        Assert.All(rain.positions.ToArray(), p => Assert.InRange(p.X, 484f, 516f));

        Time.timeScale = 0f;
        var paused = rain.positions.ToArray();
        // Frames still run at a time scale of 0, but no game time passes, so the drops must hang
        // still.
        _host.Step(10);
        Assert.Equal(paused, rain.positions.ToArray());
        // Four corners for each drop's quad.
        Assert.Equal(rain.drops * 4, rain.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
    }

    [Fact]
    public void Drops_that_land_near_the_camera_splash_on_the_street()
    {
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.transform.position = new(40f, 2f, 0f);
        var rain = new GameObject("Rain").AddComponent<RainEffect>();
        // Gives the drops time to fall and land; splashes come from landings, so there are none to
        // look at in the first frame.
        _host.Step(60);
        var splashes = rain.splashes!;
        Assert.True(splashes.particleCount > 10, $"{splashes.particleCount} droplets");
        foreach (var p in splashes.particles)
        {
            // The camera stands at x = 40, so distances are taken from there. The height range
            // keeps droplets close to the street.
            Assert.True(MathF.Abs(p.position.X - 40f) < 12f && MathF.Abs(p.position.Z) < 12f && p.position.Y > -0.1f && p.position.Y < 0.5f, $"{p.position}");
        }
    }

    [Fact]
    public void The_pause_panel_stops_game_time_while_open_and_resumes_it()
    {
        var canvas = UIBuilder.CreateCanvas();
        var menu = PausePanel.Build(canvas);
        var clock = new GameObject("Clock").AddComponent<Clock>();
        _host.Step(5);

        _host.Click("Pause Button");
        Assert.True(menu.isOpen);
        Assert.Equal(0f, Time.timeScale);
        // Read after the pause, so the ten frames that follow must not add to it.
        var frozen = clock.gameSeconds;
        _host.Step(10);
        Assert.Equal(frozen, clock.gameSeconds);

        _host.Click("Pause Settings");
        Assert.True(menu.SettingsPanel!.activeSelf);
        // Escape closes the innermost panel first: the settings go and the pause panel stays, with
        // time still stopped.
        _host.PressKey(KeyCode.Escape);
        Assert.False(menu.SettingsPanel.activeSelf);
        Assert.True(menu.isOpen);

        _host.Click("Pause Resume");
        Assert.False(menu.isOpen);
        Assert.Equal(1f, Time.timeScale);
        _host.Step(10);
        Assert.True(clock.gameSeconds > frozen);

        _host.PressKey(KeyCode.Escape);
        Assert.Equal(0f, Time.timeScale);

        // A gamepad's Start (the "Pause" button) closes it again, and Escape held with it still toggles once.
        _host.SetButton(PauseMenu.PauseButton, true);
        // The button is held for one frame and released in the next, so it counts as a single
        // press.
        _host.Step();
        _host.SetButton(PauseMenu.PauseButton, false);
        _host.Step();
        Assert.False(menu.isOpen);
        _host.SetButton(PauseMenu.PauseButton, true);
        _host.PressKey(KeyCode.Escape);
        _host.SetButton(PauseMenu.PauseButton, false);
        // If both inputs toggled in the same frame the menu would open and close again and be shut
        // here.
        Assert.True(menu.isOpen);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void The_engine_volume_goes_to_the_cars_three_engine_sounds_and_a_car_without_them_is_logged()
    {
        var car = new GameObject("Car");
        var engine = car.AddComponent<FakeCar>();
        var sound = car.AddComponent<CarSoundController>();
        sound.SetVolume(0.2f);
        Assert.Equal((0.2f, 0.2f, 0.2f), (engine.minEngineSoundVolume, engine.maxEngineSoundVolume, engine.idleEngineSoundVolume));

        // This object has no engine volumes to set, so the call has to log that instead of
        // throwing.
        new GameObject("Bare").AddComponent<CarSoundController>().SetVolume(0.5f);
        Assert.Contains(_host.errors, e => e.Contains("no vehicle controller"));
    }

    [Fact]
    public void Street_lamps_shine_only_at_night_and_the_city_panel_changes_the_weather_at_once()
    {
        var lamp = new GameObject("Lamp");
        var bulb = new GameObject("Bulb", lamp.transform).AddComponent<Light>();
        var glow = new GameObject("Glass", lamp.transform).AddComponent<MeshRenderer>();
        var night = lamp.AddComponent<NightLight>();
        night.Glow = glow;
        var weather = WeatherRig.Build();
        var canvas = UIBuilder.CreateCanvas();
        // Given the weather list, the panel can change the weather at once and not just store it
        // for the next start.
        var panel = SettingsPanel.Build(canvas, weather);
        _host.Step();
        // The weather starts clear, so the lamp must be dark although its light was created
        // enabled.
        Assert.False(night.isOn || bulb.enabled);

        panel.SetActive(true);
        _host.Step();
        _host.Click("Weather 3");
        Assert.Equal((3, WeatherKind.Night), (weather.CurrentIndex, WeatherState.current));
        Assert.True(night.isOn && bulb.enabled);
        // The glass glows through its material's emission colour, separately from the light.
        Assert.NotEqual(Color.black, glow.material.GetColor("_EmissionColor"));

        _host.Click("Weather 0");
        Assert.False(bulb.enabled);
        Assert.Equal(0, CGData.Data.Wheater);

        // A lamp that is gone no longer listens.
        EngineObject.Destroy(lamp);
        // Lets the destruction take effect. The change to night after it would log an error if the
        // lamp were still called.
        _host.Step();
        weather.Check(3);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Back_to_the_garage_runs_the_scenes_own_way_out_and_time_runs_again_once_the_city_is_gone()
    {
        var left = 0;
        // An almost empty garage, enough to have a scene to load.
        SceneManager.RegisterScene("Garage", _ => new GameObject("garage"));
        var canvas = UIBuilder.CreateCanvas();
        // The way out is passed in and just counts, so the test sees when and how often it runs.
        PausePanel.Build(canvas, () => left++);
        _host.Step();
        _host.Click("Pause Button");
        _host.Click("Pause Garage");
        var confirm = GameObject.Find("Pause Garage Confirm");
        // The first press asks for confirmation and does not leave yet.
        Assert.Equal((0, true), (left, confirm is not null));
        _host.Click("Pause Garage No");
        // No returns to the pause panel, which stays open underneath.
        Assert.Equal((0, false, true), (left, confirm!.activeSelf, GameObject.Find("Pause Panel")!.activeSelf));
        _host.Click("Pause Garage");
        _host.Click("Pause Garage Yes");
        Assert.Equal(1, left);

        // The counting way out loads nothing, so the test loads the garage itself. Time must run
        // again although the pause panel was never closed.
        _host.LoadScene("Garage");
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_check_list_shows_only_the_chosen_mark_and_says_which()
    {
        var list = new GameObject("List").AddComponent<CheckListBehavoir>();
        // All four marks start active, so the first choice has three to switch off.
        list.Toggles = [.. Enumerable.Range(0, 4).Select(i => new GameObject($"Mark {i}", list.transform))];
        var heard = new List<int>();
        list.Event.AddListener(heard.Add);
        list.Check(2);
        Assert.Equal([2], Active([.. list.Toggles]));
        // Entry 4 is one past the last. The choice stays at 2, no second event is sent and one
        // error is logged.
        list.Check(4);
        Assert.Equal((2, 1), (list.CurrentIndex, heard.Count));
        Assert.Single(_host.errors);
    }
}
