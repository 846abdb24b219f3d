using Combat.Core;
using Entities;

namespace Combat.Motion;

// Last in the tick's removal, so shooting and spawning read every local change made up to then.
[InGroup(typeof(RemoveEntitiesSystemGroup), OrderLast = true), After(typeof(MarkDyingSystem))]
public sealed class UpdateLocalToWorldSystem2 : ComposeWorldTransformsSystem { }
