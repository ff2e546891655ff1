using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>Marks the material of a wheel or spoiler model that the car's paint recolours.</summary>
public class MaterialHolder : Behaviour
{
    public Material? material;
}
