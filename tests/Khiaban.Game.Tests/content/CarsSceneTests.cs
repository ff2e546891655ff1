/*
 * Loads the showroom scene on a headless engine and checks the cars it leaves standing. The scene
 * is registered first, then loaded by name and stepped for three frames. Only after that are the
 * car models looked up among the live objects, so the counts cover whatever the scene put there.
 */
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.scenes;

namespace Khiaban.Game.Tests.content;

[Collection("Engine")]
public sealed class CarsSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_showroom_parks_every_car_with_its_own_paint_and_swapped_parts_and_no_stray_slots()
    {
        CarsScene.Register();
        _host.LoadScene(CarsScene.Name);
        _host.Step(3);
        Assert.Empty(_host.errors);
        var cars = EngineObject.FindObjectsOfType<CarModel>();
        Assert.Equal(Enum.GetValues<CarBodyStyle>().Length, cars.Length);
        Assert.Equal(cars.Length, cars.Select(c => c.bodyMaterial).Distinct().Count());
        Assert.Equal(cars.Length, cars.Select(c => c.bodyMaterial!.mainTexture).Distinct().Count());
        foreach (var car in cars)
        {
            // Swapped wheels replace the old ones under the same pivots: four, no more.
            foreach (var pivot in car.wheelPivots)
            {
                Assert.Equal(1, pivot!.childCount);
                Assert.Same(pivot.GetChild(0), car.wheelSlots[Array.IndexOf(car.wheelPivots, pivot)]);
            }
            Assert.Equal(1, car.spoilerMount!.childCount);
            // The four wheels of a car must agree on the material in slot 1. That lets wheelFL
            // alone stand for its car when the rim paints are counted across cars below.
            var rims = car.wheelSlots.Select(s => s!.GetComponent<MeshRenderer>()!.sharedMaterials[1]).Distinct().ToArray();
            Assert.Single(rims);
        }
        var rimPaints = cars.Select(c => c.wheelFL!.GetComponent<MeshRenderer>()!.sharedMaterials[1]).Distinct().Count();
        Assert.Equal(cars.Length, rimPaints);
    }
}
