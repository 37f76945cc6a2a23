namespace Flipzon.Game.Tests;

/// <summary>Tests that read or swap the process-wide BuildSettings.Current or GameRandom run one at a time.</summary>
[CollectionDefinition(nameof(BuildSettingsCollection), DisableParallelization = true)]
public class BuildSettingsCollection;
