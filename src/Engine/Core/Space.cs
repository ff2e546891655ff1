/*
 * Picks whose axes a Transform's Translate and Rotate work along.
 */
namespace Khiaban.Engine;

public enum Space
{
    World,
    Self,
}
