/*
 * Holds four edge distances as a plain value compared field by field; LayoutGroup uses the sums to
 * shrink its inner space and left and top to offset its children.
 */
namespace Khiaban.Engine.UI;

/// <summary>Space inside the edges of a rectangle, in reference pixels.</summary>
[Serializable]
public struct RectOffset : IEquatable<RectOffset>
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    /// <summary>
    /// Both horizontal sides come first, then both vertical ones.
    /// </summary>
    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    /// <summary>The same space on all four sides.</summary>
    public static RectOffset All(float space) => new(space, space, space, space);

    /// <summary>
    /// Left 10 and right 20 give 30, the width a group loses to padding.
    /// </summary>
    public readonly float horizontal => left + right;

    public readonly float vertical => top + bottom;

    public readonly bool Equals(RectOffset other) => left == other.left && right == other.right && top == other.top && bottom == other.bottom;

    public override readonly bool Equals(object? obj) => obj is RectOffset other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(left, right, top, bottom);

    public static bool operator ==(RectOffset a, RectOffset b) => a.Equals(b);

    public static bool operator !=(RectOffset a, RectOffset b) => !a.Equals(b);
}
