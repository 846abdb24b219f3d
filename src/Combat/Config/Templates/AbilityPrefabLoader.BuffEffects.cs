using Combat.Buffs.Components;
using Combat.Config.Rows;
using Entities;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    // Turns the effect ids of one buff row into the components its template carries: each id goes to the first
    // table of the chain that has a row for it, then the stat, damage, spawn and command passes walk every id.
    private sealed partial class BuffEffectBuilder(
        AbilityPrefabLoader owner, EntityManager manager, CommandBuffer ecb, Entity entity, IBuffDef row, BuffData data,
        bool belongsToEnemy, bool hasAbility)
    {
        private readonly IResourceLoader _loader = Loader;
        private BuffData _data = data;

        public bool HasSpawn { get; private set; }

        public void Build()
        {
            foreach (int effect in row.EffectId)
                ApplyChain(effect);
            StatChangePass();
            DamagePass();
            SpawnPass();
            CommandPass();
        }

        // The tables in the order they are asked; the first that takes the id ends the search, even when the row's
        // kind adds nothing. An id no table takes is left to the passes.
        private void ApplyChain(int id) =>
            _ = TryDeadEffect(id) || TryRevive(id) || TryShields(id) || TryAttributes(id) || TryViews(id) || TryBulletChanges(id)
                || TryMovementAndHiding(id) || TryAttributeChanges(id) || TryAttraction(id) || TryDamageModifiers(id)
                || TryShooterChanges(id) || TryListenersAndStates(id) || TryLastEffects(id);
    }
}
