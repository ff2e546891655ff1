using System.Numerics;
using Khiaban.Game.data;

namespace Khiaban.Game.content;

/// <summary>
/// What one car is, in one row: its body style and measurements, weight, look, the name the player
/// sees (the record's own name stays Latin since it names the save file), the record it is sold
/// with (none for a car the showroom does not sell) and its handling setup. The rows live in
/// <see cref="CarDefinitions"/>; the catalogue, the model factory, the drivable templates and the
/// showroom all read them.
/// </summary>
/// <param name="Mass">Kerb mass, kilograms.</param>
public sealed record CarDefinition(CarBodyStyle Style, string? DisplayName, float Mass, CarLook Look, CarShape Shape, CarFactoryRecord? Factory)
{
    /// <summary>Height of the centre of mass above the wheel centres, metres.</summary>
    public float CentreOfMassHeight { get; init; } = 0.12f;

    public CarHandling Handling { get; init; } = new();

    /// <summary>
    /// In the car's own space: at a real car's height above the road, halfway along the body moved
    /// forward by its setup's offset.
    /// </summary>
    public Vector3 CentreOfMass => new(0f, Shape.WheelRadius + CentreOfMassHeight, (Shape.FrontZ + Shape.RearZ) * 0.5f + Handling.CentreOfMassForward);

    /// <summary>A fresh factory record in the car's factory paint; null for a car not sold.</summary>
    public CarData? CreateRecord() => Factory?.Create(Look.Paint, Look.Gloss);
}
