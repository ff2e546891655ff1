using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>The interchangeable parts that the indices of a <see cref="CarData"/> point into.</summary>
public class CarResources : EngineObject
{
    /// <summary>Spoiler model templates.</summary>
    public List<GameObject?> Spoilers = [];

    /// <summary>Wheel model templates; each carries a material holder for its paint.</summary>
    public List<GameObject?> Wheels = [];

    /// <summary>Body textures.</summary>
    public List<Texture2D?> CarTexture = [];
}
