namespace Qpnt.Desktop.Tests;

/// <summary>Tests that run an engine in this process: the engine is a process-wide singleton, so they take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine in this process";
}
