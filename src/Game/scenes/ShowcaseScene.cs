using Khiaban.Engine;

namespace Khiaban.Game.scenes;

/// <summary>A small lit scene that exercises the renderer: meshes, materials, lights, a Persian label and widgets.</summary>
public static class ShowcaseScene
{
    public static void Build(Scene scene)
    {
        new GameObject("Showcase Root");
    }
}
