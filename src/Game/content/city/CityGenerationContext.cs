namespace Khiaban.Game.content.city;

/// <summary>
/// What the generator's steps share while they make one city: the checked options, the one random
/// stream every step draws from in turn, the street lines of the grid, and the layout built so far.
/// </summary>
internal sealed class CityGenerationContext(CityLayout layout, CityOptions options, CityRandom rng)
{
    public CityLayout layout { get; } = layout;

    public CityOptions options { get; } = options;

    public CityRandom rng { get; } = rng;

    /// <summary>Kind, width and centre of each street line along Z (one per grid column).</summary>
    public RoadKind[] kindX { get; init; } = [];

    public float[] widthX { get; init; } = [];

    public float[] x { get; init; } = [];

    /// <summary>Kind, width and centre of each street line along X (one per grid row).</summary>
    public RoadKind[] kindZ { get; init; } = [];

    public float[] widthZ { get; init; } = [];

    public float[] z { get; init; } = [];

    /// <summary>Street stretches closed to join two blocks: (line along Z at i between j and j+1) or (line along X at j between i and i+1).</summary>
    public HashSet<(bool AlongZ, int I, int J)> closed { get; set; } = [];

    /// <summary>The segment on each open stretch, by the same key as <see cref="closed"/>.</summary>
    public Dictionary<(bool AlongZ, int I, int J), int> segmentAt { get; } = [];

    /// <summary>The block in each grid cell; the cells of a merged park share one.</summary>
    public Dictionary<(int, int), CityBlock> gridBlocks { get; set; } = [];

    public int nx => kindX.Length;

    public int nz => kindZ.Length;
}
