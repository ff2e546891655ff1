/*
 * Drives a tagged body through a hand-built track and checks which checkpoint is live, which is
 * previewed and when the finish fires. Track puts checkpoints at z 20, 40, 60 and so on, supplies
 * a finish template and steps until the manager has set itself up. Pass then sends a body through
 * one position at a time, and the tests read trackId, each trigger's visibility, alpha and trigger
 * flag, and the recorded finishes.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.missions;

namespace Khiaban.Game.Tests.missions;

/// <summary>
/// Debug.MessageLogged and CGData.Data are static; sharing one xUnit collection keeps these tests
/// from running alongside others that use them.
/// </summary>
[Collection("Engine")]
public sealed class CheckpointTests : IDisposable
{
    private readonly GameHostFixture _game = new();
    private readonly List<string> _log = [];

    public CheckpointTests() => Debug.MessageLogged += OnLog;

    private HeadlessHost _host => _game.host;

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and go on filling its
        // log.
        Debug.MessageLogged -= OnLog;
        _game.Dispose();
    }

    private void OnLog(LogType type, string message) => _log.Add(message);

    private static GameObject Checkpoint(string name, Transform parent, float z, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.position = new Vector3(0f, 0f, z);
        var look = new GameObject("Look", go.transform);
        look.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(1f);
        // Each checkpoint gets its own material, since fading one through a shared material would
        // fade them all.
        look.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = color };
        var capsule = go.AddComponent<CapsuleCollider>();
        (capsule.direction, capsule.radius, capsule.height, capsule.isTrigger) = (0, 1f, 8f, true);
        go.AddComponent<TrackTraceTrigger>();
        return go;
    }

    private (TrackTraceManager Track, List<int> Finishes) Track(int checkpoints, bool preview)
    {
        var root = new GameObject("Track");
        var track = root.AddComponent<TrackTraceManager>();
        track.Helpindex = preview;
        // Checkpoint i stands at 20 * (i + 1), so index 2 is at z 60.
        track.triggers = [.. Enumerable.Range(0, checkpoints).Select(i => Checkpoint($"Checkpoint {i}", root.transform, 20f * (i + 1), new Color(0.2f, 0.8f, 1f, 0.6f)).GetComponent<TrackTraceTrigger>()!)];
        var finish = GameObject.CreateTemplate("Finish Object");
        track.FinalTrackOBJ = Checkpoint("Finish", finish.transform, 0f, Color.yellow);
        var finishes = new List<int>();
        // Stores trackId at the moment of the event, so the list shows both how often the finish
        // fired and at what count.
        track.FinishAction.AddListener(() => finishes.Add(track.trackId));
        _host.Step(2);
        return (track, finishes);
    }

    private static bool Trigger(TrackTraceTrigger t) => t.GetComponent<CapsuleCollider>()!.isTrigger;

    private static float Alpha(TrackTraceTrigger t) => t.GetComponentInChildren<MeshRenderer>()!.material!.color.a;

    /// <summary>A car body tagged <paramref name="tag"/> driven through the checkpoint at <paramref name="z"/>.</summary>
    private void Pass(float z, string tag)
    {
        // The body starts 5 units short and settles before it moves in, so that it enters the
        // checkpoint and is not created inside it. Destroying it afterwards leaves the road empty
        // for the next pass.
        var body = TestBodies.Car("Car", new Vector3(0f, 0f, z - 5f), tag);
        _host.Step(2);
        body.MovePosition(new Vector3(0f, 0f, z));
        _host.Step(2);
        EngineObject.Destroy(body.gameObject);
        _host.Step();
    }

    [Fact]
    public void Three_checkpoints_are_taken_in_order_the_last_being_the_finish_object_and_finish_once()
    {
        var (track, finishes) = Track(3, preview: true);
        // The last of the three checkpoints has been replaced by a copy of the finish template.
        Assert.Equal("Finish(Clone)", track.triggers[2].name);
        Assert.True(track.triggers[0].gameObject.activeSelf && Trigger(track.triggers[0]));
        Assert.Equal(0.6f, Alpha(track.triggers[0]), 3);
        // The preview is faded and solid: driving into it early does nothing.
        Assert.True(track.triggers[1].gameObject.activeSelf);
        Assert.Equal(0.3f, Alpha(track.triggers[1]), 3);
        Assert.False(Trigger(track.triggers[1]));
        Assert.False(track.triggers[2].gameObject.activeSelf);

        // z 40 is the solid preview, so the count stays 0. The right checkpoint with the wrong
        // tag, next, does not count either.
        Pass(40f, CGData.Data.PlayerCarTag);
        Assert.Equal(0, track.trackId);
        Pass(20f, "Traffic Body");
        Assert.Equal(0, track.trackId);

        Pass(20f, CGData.Data.PlayerCarTag);
        Assert.Equal(1, track.trackId);
        Assert.False(track.triggers[0].gameObject.activeSelf);
        // Taking the first turns the preview into the live checkpoint: alpha goes from 0.3 back to
        // 0.6, it becomes a trigger again, and the next one appears faded.
        Assert.True(Trigger(track.triggers[1]));
        Assert.Equal(0.6f, Alpha(track.triggers[1]), 3);
        Assert.True(track.triggers[2].gameObject.activeSelf);
        Assert.Equal(0.3f, Alpha(track.triggers[2]), 3);

        Pass(40f, CGData.Data.PlayerCarTag);
        Pass(60f, CGData.Data.PlayerCarTag);
        Assert.True(track.Finished);
        // A single entry of 3 means one finish, raised after the third checkpoint was counted.
        Assert.Equal([3], finishes);
        Assert.Single(_log, static m => m == "Finished");
        Assert.All(track.triggers, t => Assert.False(t.gameObject.activeSelf));
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Without_preview_only_the_live_checkpoint_shows_and_on_two_the_finish_appears_after_the_first()
    {
        var (track, finishes) = Track(2, preview: false);
        Assert.True(track.triggers[0].gameObject.activeSelf);
        // With the preview off, the next checkpoint stays hidden until it is live, then appears at
        // full 0.6 alpha without a faded stage.
        Assert.False(track.triggers[1].gameObject.activeSelf);
        Pass(20f, CGData.Data.PlayerCarTag);
        Assert.True(track.triggers[1].gameObject.activeSelf);
        Assert.Equal(0.6f, Alpha(track.triggers[1]), 3);
        Assert.True(Trigger(track.triggers[1]));
        Pass(40f, CGData.Data.PlayerCarTag);
        Assert.Equal([2], finishes);
        Assert.Empty(_host.errors);
    }
}
