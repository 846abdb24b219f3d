using Combat.Core;
using Entities;

namespace Combat.Motion;

// Before every mover of the pass, so grids and trigger tests of the next frame see positions from before this
// frame's movement.
[InGroup(typeof(CombatMovementSystemGroup), OrderFirst = true)]
public sealed class UpdateLocalToWorldSystem : ComposeWorldTransformsSystem { }
