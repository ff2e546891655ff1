/*
 * Classifies what fills a CityBlock, whose kind stays settable after construction.
 */
namespace Khiaban.Game.content.city;

public enum CityBlockKind
{
    Buildings,
    Park,
    Square,
    FuelStation,
}
