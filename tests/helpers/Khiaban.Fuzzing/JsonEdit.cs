namespace Khiaban.Fuzzing;

/// <summary>What a <see cref="JsonEdit"/> does to the value it lands on.</summary>
public enum JsonEditKind
{
    /// <summary>The value becomes <see cref="JsonEdit.Raw"/> (a wrong type, a huge number, an odd text).</summary>
    Replace,

    /// <summary>The value sits inside <see cref="JsonEdit.Size"/> arrays.</summary>
    NestArrays,

    /// <summary>The value sits inside <see cref="JsonEdit.Size"/> objects.</summary>
    NestObjects,

    /// <summary>The value becomes a text of <see cref="JsonEdit.Size"/> characters.</summary>
    HugeText,

    /// <summary>The member or element is left out: a missing field.</summary>
    Drop,

    /// <summary>The member comes twice, the second time with <see cref="JsonEdit.Raw"/>.</summary>
    DuplicateKey,

    /// <summary>The member's name becomes <see cref="JsonEdit.Raw"/> (another case, an odd text).</summary>
    RenameKey,

    /// <summary>The element comes <see cref="JsonEdit.Size"/> times.</summary>
    Repeat,
}

/// <summary>One edit of a JSON document, landing on its value number <see cref="Target"/> (counted in document order, modulo their count).</summary>
public sealed record JsonEdit(uint Target, JsonEditKind Kind, string Raw, int Size)
{
    public override string ToString() => $"{Kind} at {Target} ({(Raw.Length > 24 ? Raw[..24] + "…" : Raw)}, {Size})";
}
