/*
 * Two texture sampling choices; Point is zero, so unset values hold it.
 */
namespace Khiaban.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}
