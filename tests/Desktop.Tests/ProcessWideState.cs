namespace Desktop.Tests;

/// <summary>Tests that use the combat context, the engine's main loop, input state or debug-draw list, which are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process-wide state";
}
