/*
 * Pins the order of work inside one engine frame and the cap on fixed steps after a stall. Small
 * behaviours and an audio backend append to one static journal, so its order is the order in which
 * the engine called them. The first test arranges a scene where a click, a trigger contact, a
 * layout change and a pref all fall in a single Step; the second compares a long frame with the
 * short one after it.
 */
using System.Numerics;
using Khiaban.Engine.Tests.UI;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.Core;

[Collection("Engine")]
public sealed class FrameOrderTests : IDisposable
{
    /// <summary>
    /// Static so that the nested classes can write to it without a reference to the test; the
    /// constructor empties it because it outlives each test instance.
    /// </summary>
    private static readonly List<string> Journal = [];
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public FrameOrderTests()
    {
        Journal.Clear();
        // The pixel positions below depend on this size: the screen centre is (960, 540).
        _host.SetScreenSize(1920, 1080);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void One_frame_runs_pointer_events_starts_fixed_update_physics_updates_then_layout_sound_and_prefs()
    {
        // The column spans y 340..740; laid out, its first row is at the top, not in the middle where it was made.
        var column = UIBuilder.CreateCanvas().AddRect("Column", UIAnchor.Center, new(400, 400));
        column.AddVerticalLayout();
        column.AddPanel("Target", UIAnchor.Center, new(400, 100)).gameObject.AddComponent<PointerLog>();
        // The mover starts inside this trigger box, so the contact is reported in the first
        // physics step.
        var volume = Physics.Scene.StaticBox("volume", Vector3.Zero, new Vector3(10f, 10f, 10f), trigger: true);
        volume.gameObject.AddComponent<PhaseLog>().column = column;
        Physics.Scene.DynamicBox("mover", Vector3.Zero);
        AudioWorld.backend = new ListenerLog();

        // y 360 lies in the first row only after layout (340..440). Centred as created, the row
        // would span 490..590 and miss the pointer, so a PointerDown proves that layout came
        // before the pointer events.
        _host.SetMousePosition(new Vector2(960, 360));
        _host.SetKey(KeyCode.Mouse0, true);
        _host.Step();

        // Start precedes the first FixedUpdate, and the trigger callback falls between FixedUpdate
        // and Update of the same frame.
        Assert.Equal(
            ["Target.PointerDown", "volume.Start", "volume.FixedUpdate", "volume.TriggerEnter(mover)", "volume.Update", "volume.LateUpdate", "sound"],
            Journal);
        // The row added in LateUpdate was laid out, and the pref it set written, before the frame ended.
        RectTransformTests.AssertRect(new Rect(760, 440, 400, 100), ((RectTransform)GameObject.Find("Late")!.transform).GetScreenRect());
        Assert.Contains("\"late\"", File.ReadAllText(Path.Combine(_host.dataPath, PlayerPrefs.FileName)));
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_stall_runs_at_most_the_capped_fixed_steps_and_counts_the_ones_it_drops()
    {
        _host.frameTime = 0.3f; // 15 steps of game time, 8 run
        new GameObject("stall").AddComponent<PhaseLog>();
        _host.Step();
        Assert.Equal(Runtime.MaxFixedStepsPerFrame, Journal.Count(e => e == "stall.FixedUpdate"));
        // 0.3 s / 0.02 s = 15 steps due; 15 - 8 = 7 dropped.
        Assert.Equal(7, Time.droppedFixedSteps);

        // The dropped steps are not caught up: the next short frame runs one step and drops none.
        Journal.Clear();
        _host.frameTime = 0.02f;
        _host.Step();
        Assert.Equal(["stall.FixedUpdate", "stall.Update", "stall.LateUpdate"], Journal);
        Assert.Equal(0, Time.droppedFixedSteps);
        // The per-frame count is back at 0 while the total keeps the 7.
        Assert.Equal(7, Time.totalDroppedFixedSteps);
        // Fixed time advances only by steps that ran: 8 + 1 = 9, or 0.18 s.
        Assert.Equal(9 * 0.02, Time.fixedTimeExact, 6);
    }

    private sealed class PhaseLog : Behaviour
    {
        public RectTransform? column;

        protected override void Start() => Journal.Add(name + ".Start");

        protected override void FixedUpdate() => Journal.Add(name + ".FixedUpdate");

        protected override void OnTriggerEnter(Collider other) => Journal.Add($"{name}.TriggerEnter({other.name})");

        protected override void Update() => Journal.Add(name + ".Update");

        protected override void LateUpdate()
        {
            Journal.Add(name + ".LateUpdate");
            // The lookup keeps this to one row however many frames run; column stays null in the
            // stall test, which skips the branch.
            if (column is not null && GameObject.Find("Late") is null)
            {
                column.AddPanel("Late", UIAnchor.Center, new(400, 100));
                PlayerPrefs.SetInt("late", 1);
            }
        }
    }

    private sealed class PointerLog : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => Journal.Add(name + ".PointerDown");
    }

    /// <summary>
    /// Plays nothing; the listener update is the one call it records, and it marks the sound phase
    /// in the journal.
    /// </summary>
    private sealed class ListenerLog : IAudioBackend
    {
        public int Play(AudioClip clip, AudioVoice voice, float startTime) => -1;

        public void Update(int handle, AudioVoice voice)
        {
        }

        public void SetPaused(int handle, bool paused)
        {
        }

        public void Stop(int handle)
        {
        }

        public bool IsPlaying(int handle) => false;

        public float GetTime(int handle) => 0f;

        public void Seek(int handle, float time)
        {
        }

        public void SetListener(Vector3 position, Quaternion rotation, float volume, bool paused) => Journal.Add("sound");
    }
}
