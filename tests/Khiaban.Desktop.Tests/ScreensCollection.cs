namespace Khiaban.Desktop.Tests;

/// <summary>The screen review plays two windows at once for minutes; beside other window tests it would starve their time limits.</summary>
[CollectionDefinition("Screens", DisableParallelization = true)]
public sealed class ScreensCollection;
