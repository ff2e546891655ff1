namespace Khiaban.Desktop.Tests;

/// <summary>A recording runs alone: other windows drawing at the same time would measure the machine, not the game.</summary>
[CollectionDefinition("Recording", DisableParallelization = true)]
public sealed class RecordingCollection;
