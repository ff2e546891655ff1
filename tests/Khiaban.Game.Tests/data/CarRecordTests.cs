/*
 * Tests copying a car record and filling one from the car in the scene. FakeAssembler stands in
 * for the component that CarSO_Filler looks up on its own object, with values set by the test. The
 * filler does its work once its object is active and the host steps, so the assembler must be
 * ready before that.
 */
using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.Tests.data;

public sealed class FakeAssembler : Behaviour, ICarAssembler
{
    /// <summary>
    /// Plain fields give the tests a way to set what the interface only lets others read.
    /// </summary>
    public CarSO? entry;
    public Material? body;
    public float front;
    public float rear;

    public CarSO? carEntry => entry;

    public Material? bodyMaterial => body;

    public float frontLeftSuspensionDistance => front;

    public float rearLeftSuspensionDistance => rear;
}

[Collection("Engine")]
public sealed class CarRecordTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_clone_copies_the_values_and_shares_colours_and_arrays()
    {
        var car = Records.FullCar();
        var copy = car.Clone();
        Assert.NotSame(car, copy);
        Records.AssertSame(car, copy);
        // The copy is shallow: reference members point to the same objects, while a plain value
        // such as the price can change on one side alone.
        Assert.Same(car.BodyColor, copy.BodyColor);
        Assert.Same(car.GearBox, copy.GearBox);
        copy.CarPrice = 1;
        Assert.Equal(12500, car.CarPrice);
        Assert.Equal(new Color(0.9f, 0.1f, 0.2f, 1f), car.BodyColor.GetColor());
    }

    [Fact]
    public void The_filler_copies_the_models_paint_and_suspension_into_the_shared_live_record()
    {
        var entry = new CarSO(Records.FullCar());
        var car = new GameObject("car");
        // Kept inactive while components are added and set, so the filler cannot start before the
        // assembler has its values.
        car.SetActive(false);
        var assembler = car.AddComponent<FakeAssembler>();
        (assembler.entry, assembler.body, assembler.front, assembler.rear) = (entry, new Material { color = Color.red }, 0.2f, 0.35f);
        var filler = car.AddComponent<CarSO_Filler>();
        var before = entry.CarData.BodyColor;
        car.SetActive(true);
        _host.Step();

        Assert.Same(entry.CarData, filler.data);
        Assert.Same(assembler, filler.spawner);
        // The colour is replaced by a new object, not changed in place, so a clone that shares the
        // old one keeps its paint.
        Assert.NotSame(before, entry.CarData.BodyColor);
        Assert.Equal(Color.red, entry.CarData.BodyColor.GetColor());
        Assert.Equal((0.2f, 0.35f), (entry.CarData.FrontWheelSus, entry.CarData.RearWheelSus));
    }

    [Fact]
    public void A_filler_without_an_assembler_logs_and_fills_nothing()
    {
        var filler = new GameObject("bare").AddComponent<CarSO_Filler>();
        _host.Step();
        Assert.Null(filler.data);
        Assert.Contains(_host.errors, e => e.Contains("no car assembler"));
    }
}
