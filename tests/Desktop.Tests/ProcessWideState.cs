using Combat.Tests.Support;

namespace Desktop.Tests;

/// <summary>
/// The tests that touch what the process holds once: the combat context, the engine's main loop, input state,
/// debug-draw list and main camera. They run one at a time, and none may leave a combat context behind.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
[CombatContextLeftCheck]
public sealed class ProcessWideState
{
    public const string Name = "Combat context, main loop, input, debug drawing and main camera";
}
