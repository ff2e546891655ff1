/*
 * Names the street furniture that a CityProp's kind chooses between.
 */
namespace Khiaban.Game.content.city;

public enum CityPropKind
{
    StreetLamp,
    Bench,
    Fountain,
}
