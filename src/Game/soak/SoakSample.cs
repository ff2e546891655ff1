namespace Khiaban.Game.soak;

/// <summary>One reading of what the running game holds: managed heap after a full collection, the scene's objects, and the meshes and textures a window would keep on the GPU.</summary>
public readonly record struct SoakSample(double GameSeconds, long HeapBytes, int Objects, int Components, int Meshes, int Textures);
