namespace Desktop.Tests;

/// <summary>
/// Tests that also use the game's process-wide state in this process (the store, the data folder)
/// run alone, after the others, and leave the process as they found it.
/// </summary>
[CollectionDefinition("InProcess", DisableParallelization = true)]
public sealed class InProcessCollection;
