using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>On the city's root object: the layout it was built from and the objects other parts of the game look for.</summary>
public sealed class City : Behaviour
{
    public const string FuelStationTag = "FuelStation";

    /// <summary>The layout the city was built from.</summary>
    public CityLayout? layout;

    /// <summary>The trigger volume under the fuel station's canopy.</summary>
    public BoxCollider? fuelStationArea;

    /// <summary>One empty object per start place, in layout order.</summary>
    public List<Transform> startPlaces = [];

    public StreetLights? streetLights;

    /// <summary>The merged scenery renderers.</summary>
    public List<MeshRenderer> batches = [];
}
