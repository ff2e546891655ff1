namespace Khiaban.Game.content.city;

/// <summary>How big and how dense a generated city is. The defaults give about 1.2 km by 1.2 km.</summary>
public sealed class CityOptions
{
    /// <summary>Blocks along X (east) and Z (north); streets run between and around them.</summary>
    public int blocksX { get; init; } = 9;

    public int blocksZ { get; init; } = 9;

    /// <summary>Block sizes, kerb to kerb, drawn between these (metres).</summary>
    public float minBlockSize { get; init; } = 92f;

    public float maxBlockSize { get; init; } = 128f;

    public float laneWidth { get; init; } = 3.5f;

    public float sidewalkWidth { get; init; } = 4f;

    /// <summary>Height of the raised sidewalks and block kerbs.</summary>
    public float kerbHeight { get; init; } = 0.15f;

    /// <summary>Interior streets that become avenues (two lanes each way), per axis.</summary>
    public int avenuesPerAxis { get; init; } = 2;

    /// <summary>Pairs of blocks merged into one large park by closing the street between them.</summary>
    public int mergedParks { get; init; } = 2;

    /// <summary>Share of the remaining blocks that are parks.</summary>
    public float parkShare { get; init; } = 0.08f;

    public int squares { get; init; } = 2;

    public float streetLampSpacing { get; init; } = 40f;

    /// <summary>Open land between the ring road and the border walls.</summary>
    public float borderMargin { get; init; } = 30f;

    public int startPlaces { get; init; } = 4;

    /// <summary>Size of the static batcher's cells: larger cells give fewer renderers, smaller ones cull finer.</summary>
    public float batchCellSize { get; init; } = 200f;

    /// <summary>The options with values a city can be built from, and a message for each one refused.</summary>
    internal CityOptions Checked(List<string> problems)
    {
        int Count(int value, int min, int max, string what)
        {
            if (value >= min && value <= max)
            {
                return value;
            }
            problems.Add($"{what} {value} is outside {min}..{max}");
            return Math.Clamp(value, min, max);
        }

        float Length(float value, float min, float max, float fallback, string what)
        {
            if (float.IsFinite(value) && value >= min && value <= max)
            {
                return value;
            }
            problems.Add($"{what} {value} is outside {min}..{max}");
            return fallback;
        }

        var minBlock = Length(minBlockSize, 40f, 400f, 92f, "minBlockSize");
        var maxBlock = Length(maxBlockSize, 40f, 400f, 128f, "maxBlockSize");
        if (maxBlock < minBlock)
        {
            problems.Add($"maxBlockSize {maxBlock} is below minBlockSize {minBlock}");
            maxBlock = minBlock;
        }
        var bx = Count(blocksX, 2, 30, "blocksX");
        var bz = Count(blocksZ, 2, 30, "blocksZ");
        return new CityOptions
        {
            blocksX = bx,
            blocksZ = bz,
            minBlockSize = minBlock,
            maxBlockSize = maxBlock,
            laneWidth = Length(laneWidth, 2.5f, 6f, 3.5f, "laneWidth"),
            sidewalkWidth = Length(sidewalkWidth, 1.5f, 10f, 4f, "sidewalkWidth"),
            kerbHeight = Length(kerbHeight, 0f, 0.4f, 0.15f, "kerbHeight"),
            avenuesPerAxis = Count(avenuesPerAxis, 0, Math.Max(0, Math.Min(bx, bz) - 1), "avenuesPerAxis"),
            mergedParks = Count(mergedParks, 0, 8, "mergedParks"),
            parkShare = Length(parkShare, 0f, 0.5f, 0.08f, "parkShare"),
            squares = Count(squares, 0, 4, "squares"),
            streetLampSpacing = Length(streetLampSpacing, 10f, 200f, 40f, "streetLampSpacing"),
            borderMargin = Length(borderMargin, 5f, 500f, 30f, "borderMargin"),
            startPlaces = Count(startPlaces, 1, 16, "startPlaces"),
            batchCellSize = Length(batchCellSize, 50f, 2000f, 200f, "batchCellSize"),
        };
    }
}
