using System.Runtime.InteropServices;
using Combat.Common.Components;
using Entities;

namespace Combat.Core;

// Dying units drop out of every ordinary query (and so out of the grids) from the frame after they start dying;
// the player stays enabled, because the outside still revives or kills it.
[InGroup(typeof(CombatFramePrepareSystemGroup))]
public sealed class DisableDyingSystem : SystemBase
{
    private readonly List<Entity> _scratch = new();
    private EntityQuery _dying = null!;

    protected override void OnCreate() =>
        _dying = Query().Read<DyingTag>().None<PlayerTag>().Build();

    protected override void OnUpdate()
    {
        _dying.ToEntityList(_scratch);
        Manager.AddComponent(CollectionsMarshal.AsSpan(_scratch), ComponentType.ReadWrite<Disabled>());
        _scratch.Clear();
    }
}
