/*
 * Tells apart the tree shapes a CityTree can have.
 */
namespace Khiaban.Game.content.city;

public enum CityTreeKind
{
    /// <summary>
    /// Zero, so also the enum's default value.
    /// </summary>
    Round,
    Conifer,
    Poplar,
}
