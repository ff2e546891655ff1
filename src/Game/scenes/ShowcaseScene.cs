using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.scenes;

/// <summary>A small lit scene that exercises the renderer: meshes, materials, lights, a Persian label and widgets.</summary>
public static class ShowcaseScene
{
    public static void Build(Scene scene)
    {
        // The run starts here, so the save controller lives here only, kept across loads: a
        // controller in a later scene would reload the last save over the live record.
        SaveController.CreateKept();
        new GameObject("Showcase Root");
    }
}
