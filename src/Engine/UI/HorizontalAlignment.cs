/*
 * Names three horizontal placements; Left is zero, so unset fields mean Left.
 */
namespace Khiaban.Engine.UI;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}
