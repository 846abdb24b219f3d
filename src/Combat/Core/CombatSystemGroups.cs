using Entities;

namespace Combat.Core;

/// <summary>Marks groups and systems that stand still during a pause. Nothing reads it: the pause stops the world clock.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PausableSystemAttribute : Attribute { }

/// <summary>Per-frame preparation: input to velocity, disabling of dying units, on-screen tagging, grid rebuild.</summary>
[InGroup(typeof(SimulationSystemGroup), OrderFirst = true)]
[After(typeof(BeginSimulationCommandBufferSystem)), After(typeof(FixedStepSimulationSystemGroup))]
[Before(typeof(VariableRateSimulationSystemGroup))]
public sealed class CombatFramePrepareSystemGroup : ComponentSystemGroup { }

/// <summary>Trigger detection, first in the combat tick.</summary>
[InGroup(typeof(VariableRateSimulationSystemGroup), OrderFirst = true)]
public sealed class CombatPrepareSystemGroup : ComponentSystemGroup { }

/// <summary>The combat logic of a tick; its members do not run while the battle is paused.</summary>
[InGroup(typeof(VariableRateSimulationSystemGroup)), Before(typeof(DamageSettleSystemGroup)), PausableSystem]
public sealed class CombatInProgressSystemGroup : ComponentSystemGroup
{
    protected override void UpdateAllMembers()
    {
        if (CombatContext.Instance is { IsPaused: true })
            return;
        base.UpdateAllMembers();
    }
}

[InGroup(typeof(VariableRateSimulationSystemGroup)), After(typeof(CombatInProgressSystemGroup))]
public sealed class DamageSettleSystemGroup : ComponentSystemGroup { }

[InGroup(typeof(VariableRateSimulationSystemGroup)), After(typeof(DamageSettleSystemGroup))]
public sealed class AfterDamageSettleSystemGroup : ComponentSystemGroup { }

/// <summary>Bookkeeping of the dead and the result check.</summary>
[InGroup(typeof(VariableRateSimulationSystemGroup)), After(typeof(AfterDamageSettleSystemGroup))]
public sealed class RemoveEntitiesSystemGroup : ComponentSystemGroup { }

/// <summary>Spawning and shooting, last in the tick.</summary>
[InGroup(typeof(VariableRateSimulationSystemGroup), OrderLast = true)]
public sealed class CombatGenerateSystemGroup : ComponentSystemGroup { }

/// <summary>Movement, once per simulation run with the rendered frame's step.</summary>
[InGroup(typeof(SimulationSystemGroup), OrderLast = true), After(typeof(LateSimulationSystemGroup))]
[Before(typeof(EndSimulationCommandBufferSystem)), PausableSystem]
public sealed class CombatMovementSystemGroup : ComponentSystemGroup { }

[InGroup(typeof(PresentationSystemGroup))]
public sealed class RenderSystemGroup : ComponentSystemGroup { }

[InGroup(typeof(RenderSystemGroup))]
public sealed class SpriteRenderSystemGroup : ComponentSystemGroup { }

[InGroup(typeof(DamageSettleSystemGroup), OrderFirst = true)]
public sealed class BeginDamageSettleEntityCommandBufferSystem : CommandBufferSystem { }

[InGroup(typeof(DamageSettleSystemGroup), OrderLast = true)]
public sealed class EndDamageSettleEntityCommandBufferSystem : CommandBufferSystem { }

[InGroup(typeof(RemoveEntitiesSystemGroup), OrderFirst = true)]
public sealed class BeginRemoveEntitiesEcbSystem : CommandBufferSystem { }

[InGroup(typeof(CombatGenerateSystemGroup), OrderLast = true)]
public sealed class EndCombatGenerateEntityCommandBufferSystem : CommandBufferSystem { }
