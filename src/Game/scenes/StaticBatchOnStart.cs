using Khiaban.Engine;

namespace Khiaban.Game.scenes;

/// <summary>
/// Merges the renderers under its object with the static batcher before the first frame. A scene's
/// objects wake only after its builder has run, and a parent wakes before its children, so neither
/// the builder nor Awake sees them active yet; Start does.
/// </summary>
public sealed class StaticBatchOnStart : Behaviour
{
    public float cellSize = StaticBatcher.DefaultCellSize;

    protected override void Start() => StaticBatcher.Combine(gameObject, cellSize);
}
