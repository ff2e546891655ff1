using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.content;

/// <summary>
/// What sets one car's factory record apart: its name (which names its save file), price, plate,
/// level tables and running gear. <see cref="Create"/> adds what every car shares: the lamp, wheel
/// and window colours, its own default wheels and spoiler, and the first part of each list owned.
/// </summary>
/// <param name="GearBox">Top speed at each gearbox level, km/h.</param>
/// <param name="EngineTorqueRpm">The engine speed of peak torque at each engine level, rpm.</param>
/// <param name="EngineTorque">The peak torque at each engine level, newton metres.</param>
/// <param name="FrontSuspension">Suspension travel at the front (and at the rear, <paramref name="RearSuspension"/>), metres.</param>
public sealed record CarFactoryRecord(
    string Name,
    int Price,
    string Plate,
    IReadOnlyList<float> GearBox,
    IReadOnlyList<float> EngineTorqueRpm,
    IReadOnlyList<float> EngineTorque,
    float FrontSuspension,
    float RearSuspension)
{
    /// <summary>Wheel camber, degrees (negative: the tops lean in).</summary>
    public float FrontCamber { get; init; }

    public float RearCamber { get; init; }

    /// <summary>Exhaust flames on a lifted throttle.</summary>
    public bool Exhausts { get; init; }

    internal CarData Create(Color paint, float gloss) => new()
    {
        Name = Name,
        CarPrice = Price,
        BodyColor = new CarData.Color(paint.r, paint.g, paint.b, paint.a),
        HeadLightColor = new CarData.Color(1f, 0.97f, 0.88f, 1f),
        SpoilerColor = new CarData.Color(paint.r, paint.g, paint.b, paint.a),
        WheelColor = new CarData.Color(0.75f, 0.76f, 0.78f, 1f),
        Windowolor = new CarData.Color(0.08f, 0.1f, 0.12f, 0.55f),
        DefaultWheel = true,
        DefaultSpoiler = true,
        BoughtSpoilers = Owned(CarCatalogue.SpoilerModels.Length),
        BoughtWheels = Owned(CarCatalogue.WheelModels.Length),
        BoughtTexture = Owned(CarCatalogue.BodyTextures.Length),
        GearBox = [.. GearBox],
        EngineTorqueRPM = [.. EngineTorqueRpm],
        EngineTorque = [.. EngineTorque],
        FrontWheelSus = FrontSuspension,
        RearWheelSus = RearSuspension,
        FrontWheelCamber = FrontCamber,
        RearWheelCamber = RearCamber,
        BodySmoothness = gloss,
        UseExhausts = Exhausts,
        PlaquesText = Plate,
    };

    private static bool[] Owned(int count)
    {
        var owned = new bool[count];
        owned[0] = true;
        return owned;
    }
}
