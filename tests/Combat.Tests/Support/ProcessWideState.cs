namespace Combat.Tests.Support;

/// <summary>
/// The tests that touch what the process holds once: the combat context, the log's consumer, the attribute limit
/// table and the path tables. They run one at a time, and none may leave a combat context behind.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
[CombatContextLeftCheck]
public sealed class ProcessWideState
{
    public const string Name = "Combat context, log, attribute limits and path tables";
}
