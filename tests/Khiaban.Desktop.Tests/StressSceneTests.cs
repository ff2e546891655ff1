/*
 * Loads the stress scene on the headless host and counts its renderers by kind after one step,
 * then steps on to see a car move and no errors logged.
 */
using Khiaban.Engine;
using Khiaban.Game.scenes;

namespace Khiaban.Desktop.Tests;

[Collection("Log")]
public class StressSceneTests
{
    [Fact]
    public void The_boxes_are_merged_into_few_batches_and_the_cars_drive()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        GameScenes.RegisterAll();
        host.LoadScene("Stress");
        host.Step();

        var drawn = RenderWorld.meshRenderers;
        var batches = drawn.Count(r => r.isStatic && r.gameObject.name.StartsWith("Batch", StringComparison.Ordinal));
        var carParts = drawn.Count(r => r.transform.parent?.GetComponent<StressDriver>() is not null);
        Assert.InRange(batches, 1, 100);
        Assert.Equal(StressScene.CarCount * 6, carParts);
        // Batches, car parts and the ground must add up to the whole list, so a box left unmerged
        // shows up here as an extra renderer.
        Assert.Equal(batches + carParts + 1, drawn.Count); // and the ground

        var car = EngineObject.FindObjectOfType<StressDriver>()!.transform;
        var before = car.position;
        host.Step(30);
        // Thirty steps of 1/60 s are half a second.
        Assert.True((car.position - before).Length() > 1f, "the car did not move");
        Assert.Empty(host.errors);
    }
}
