using System.Numerics;

namespace Khiaban.Game.content.city;

/// <summary>
/// One race route through a city's streets, as data: the start grid, the path the AI drives, the
/// brake zones before its sharp turns, the finish line and the checkpoints a time race rings along it.
/// </summary>
public sealed class CityRaceTrack
{
    public required string name { get; init; }

    /// <summary>The intersections the route passes, in order; the last leg runs on past the finish.</summary>
    public required IReadOnlyList<int> nodes { get; init; }

    /// <summary>The player's place at the front of the grid, then one slot per racer behind and beside it.</summary>
    public required CityStartPlace playerStart { get; init; }

    public required IReadOnlyList<CityStartPlace> racerStarts { get; init; }

    /// <summary>Points along the lanes, from the start past the finish, for the AI drivers.</summary>
    public required IReadOnlyList<Vector3> waypoints { get; init; }

    /// <summary>Stretches before sharp turns where racers slow to <see cref="CityRaceBrakeZone.speed"/>.</summary>
    public required IReadOnlyList<CityRaceBrakeZone> brakeZones { get; init; }

    /// <summary>The finish line: across the road where the route enters its last intersection.</summary>
    public required CityStartPlace finish { get; init; }

    /// <summary>Width of the road at the finish, kerb to kerb.</summary>
    public required float finishWidth { get; init; }

    /// <summary>Checkpoints along the route, about evenly spaced, the last at the finish.</summary>
    public required IReadOnlyList<CityStartPlace> checkpoints { get; init; }

    /// <summary>Length by road from the start to the finish, metres.</summary>
    public required float length { get; init; }

    /// <summary>Seconds a time race on this route allows.</summary>
    public float timeLimit => MathF.Ceiling(length / CityRaces.TimeRaceSpeed + CityRaces.TimeRaceSpare);
}
