using System.Numerics;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation;
using Entities;
using Framework.Logging;

namespace Game.Modules.Battle;

/// <summary>
/// Places monsters from their templates evenly on a circle: the first straight above the centre, the next ones
/// clockwise, the kinds taken in turn, each entering with the appear effect that follows it. Stands in for the waves
/// until they spawn monsters themselves.
/// </summary>
public sealed class MonsterRing
{
    // The appear effect the waves show at a boss's entrance; here each ring monster enters with it.
    private const int AppearEffect = 1;
    private const float AppearSeconds = 1.5f;

    private readonly int[] _kinds;
    private readonly int _count;
    private readonly float _radius;
    private readonly int[] _buffs;
    private bool _reportedShortRing;

    public MonsterRing(int[] kinds, int count, float radius, int[]? buffs = null)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        _kinds = kinds;
        _buffs = buffs ?? [];
        _count = count;
        _radius = radius;
    }

    /// <summary>
    /// The place of monster <paramref name="index"/> of <paramref name="count"/>; angles are degrees clockwise from +y,
    /// as everywhere in the battle.
    /// </summary>
    public static Vector2 Place(Vector2 center, int index, int count, float radius)
    {
        double radians = 2.0 * Math.PI * index / count;
        return center + radius * new Vector2((float)Math.Sin(radians), (float)Math.Cos(radians));
    }

    /// <summary>
    /// Instantiates the ring around <paramref name="center"/> and gives each monster the abilities its row lists; a kind
    /// without a template leaves its places empty (its preload has logged why). Answers the number of monsters made.
    /// </summary>
    public int Spawn(EntityManager manager, Dictionary<int, Entity> monsterTemplates, Vector2 center)
    {
        if (_kinds.Length == 0)
            return 0;
        int made = 0;
        for (int i = 0; i < _count; i++)
        {
            if (!monsterTemplates.TryGetValue(_kinds[i % _kinds.Length], out var template) || !manager.Exists(template))
                continue;
            var monster = manager.Instantiate(template);
            var place = Place(center, i, _count, _radius);
            // As the wave spawner does: the grids of the next frame are built from the world transform, before
            // anything composes it from the translation.
            manager.SetComponent(monster, new WorldTransform { Position = place, Rotation = MathUtils.GetAngleDegree(center - place), Scale = 1f });
            manager.SetComponent(monster, new LocalTranslation { Value = place });
            foreach (int buff in _buffs)
                SpawnUtils.AddBuff(manager, buff, monster, new Instigator { Value = monster }, 0f);
            // A sample without the appear effect's row asks for none.
            if (CombatContext.Instance?.World is { } world && CombatEffectSystem.FindDef(AppearEffect) != null)
                CombatEffectSystem.CreateEffect(world, AppearEffect, AppearSeconds, place, monster);
            GrantAbilities(monster, _kinds[i % _kinds.Length]);
            made++;
        }
        if (made < _count && !_reportedShortRing)
        {
            _reportedShortRing = true;
            Log.Warn($"The monster ring made {made} of {_count} monsters; the kinds without a template leave their places empty.");
        }
        return made;
    }

    // As the wave spawner does once it exists: an ability the context cannot grant is logged there and left out.
    private static void GrantAbilities(Entity monster, int kind)
    {
        var context = CombatContext.Instance;
        if (context == null || !context.resLoader.TryGetConfig<IMonsterDef>(kind, out var row))
            return;
        foreach (int ability in row!.Abilities)
            context.AddAbility(ability, monster, isClanAiMainWeaponAbility: false);
    }
}
