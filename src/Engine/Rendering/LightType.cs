/*
 * Kinds of Light; a new one is Point, though zero is Directional.
 */
namespace Khiaban.Engine;

public enum LightType
{
    Directional,
    Point,
    Spot,
}
