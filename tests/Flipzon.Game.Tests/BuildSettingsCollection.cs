namespace Flipzon.Game.Tests;

/// <summary>Tests that set process-wide environment variables (the FLIPZON_* build settings) run one at a time.</summary>
[CollectionDefinition(nameof(BuildSettingsCollection), DisableParallelization = true)]
public class BuildSettingsCollection;
