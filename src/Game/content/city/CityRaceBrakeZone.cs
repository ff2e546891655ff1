using System.Numerics;

namespace Khiaban.Game.content.city;

/// <summary>A stretch of a race route before a sharp turn: its centre, heading, length and width, and the speed inside (km/h).</summary>
public sealed record CityRaceBrakeZone(Vector3 position, float heading, float length, float width, float speed);
