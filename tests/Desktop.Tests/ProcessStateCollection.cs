namespace Desktop.Tests;

/// <summary>
/// Tests that set process-wide state (the data folder, the saved game) before they start the
/// game: run alone, after the others, since every test's reset puts that state back.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process state";
}
