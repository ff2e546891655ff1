namespace Khiaban.Game.soak;

/// <summary>
/// One reading of what the running game holds: managed heap after a full collection, the scenes'
/// objects and components (those of traffic cars waiting in their pools counted apart, in
/// <see cref="PooledObjects"/>), and the meshes and textures a window would keep on the GPU.
/// </summary>
public readonly record struct SoakSample(double GameSeconds, long HeapBytes, int Objects, int Components, int Meshes, int Textures, int PooledObjects);
