namespace Khiaban.Game.content.city;

/// <summary>What a street is: a side street with one lane each way, an avenue with two, or the ring road around the city.</summary>
public enum RoadKind
{
    Street,
    Avenue,
    Ring,
}
