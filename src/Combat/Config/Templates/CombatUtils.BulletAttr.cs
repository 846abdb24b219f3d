/*
 * Applies one numbered attribute change to a bullet entity, with the change finished when the call
 * returns. ChangeBulletAttr screens the type and arguments, then either edits the bullet's own
 * components or adds to a running bonus in BuffAddBulletAttr, whose field BonusOf picks. Effects
 * and models need a command buffer, so those changes create a private one and play it back on the
 * spot. Which types read an id or a flag must stay in step with ScaleChangeArguments, which
 * exempts those arguments from scaling.
 */
using System.Globalization;
using Combat.Common;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;

namespace Combat.Config;

public static partial class CombatUtils
{
    /// <summary>
    /// Lies outside the range 1 to 31 and takes no argument, so it is handled before both of those
    /// checks.
    /// </summary>
    private const int BulletAttrIgnoreShield = 33;

    // Type 8 adds its effect with no buffer cache; the catalogue hands the cache on without reading it.
    private static readonly Dictionary<int, object> NoBufferCache = new();

    /// <summary>
    /// One typed change of a bullet or bullet template, made at once (types 1 to 31 and 33; others change nothing).
    /// Negative first arguments are scaled by <paramref name="negativeMul"/>; a second argument of 1 is the flag some
    /// types read. Every type but 33 needs an argument; without one the change is logged and nothing changes.
    /// </summary>
    public static void ChangeBulletAttr(EntityManager entityManager, Entity bpe, int type, ReadOnlySpan<float> args, float negativeMul)
    {
        if (type == BulletAttrIgnoreShield)
        {
            entityManager.GetComponentRef<BulletData>(bpe).DamageFlags |= DamageFlag.IgnoreShield;
            return;
        }
        if (type is < 1 or > 31)
            return;
        if (args.IsEmpty)
        {
            ReportNoArgument("bullet", type);
            return;
        }
        // The raw value serves the ids of types 4, 8 and 30, the flagged form of type 2 and the
        // sign test of type 29; the other amounts use the scaled one. With a negativeMul of 0.5,
        // -0.2 becomes -0.1, so type 1 turns a speed of 10 into 9.
        float v = args[0];
        float scaled = ProcessValueSmaller(v, negativeMul, 0f);
        bool flag = args.Length >= 2 && (int)args[1] == 1;
        switch (type)
        {
            case 1:
                entityManager.GetComponentRef<Movable>(bpe).maxSpeed *= 1f + scaled;
                break;
            case 2:
                {
                    ref var data = ref entityManager.GetComponentRef<BulletData>(bpe);
                    // With the flag the argument is an amount to add, otherwise a rate. A lifetime
                    // of 4 with -0.25 and a negativeMul of 1 becomes 3; with -1.5 it would be -2
                    // and is held at 0.
                    data.maxLifetime = NotNegative(flag ? data.maxLifetime + v : data.maxLifetime * (1f + scaled));
                    break;
                }
            case 3:
                {
                    ref var data = ref entityManager.GetComponentRef<BulletData>(bpe);
                    // A count below 1 is left alone, so a bullet brought to 0 is not raised again
                    // by this type. The argument is cut to a whole number first: 3 with -1.5 gives
                    // 3 - 1 = 2, and with the flag 3 times 2.9 gives 6.
                    if (data.maxHitCount >= 1)
                        data.maxHitCount = flag ? data.maxHitCount * (int)scaled : Math.Max(data.maxHitCount + (int)scaled, 0);
                    break;
                }
            case 4:
                // The id arrives as a float, which holds whole numbers exactly up to 16,777,216.
                entityManager.AddBuffer<AddBuffWhenHit>(bpe).Add(new AddBuffWhenHit { BuffId = (int)v });
                break;
            case 5:
                {
                    // The component must exist before a ref to it can be taken; starting from
                    // default, the first change sets the values and later ones add up.
                    if (!entityManager.HasComponent<KnockBackWhenHit>(bpe))
                        entityManager.AddComponent(bpe, default(KnockBackWhenHit));
                    ref var knockBack = ref entityManager.GetComponentRef<KnockBackWhenHit>(bpe);
                    knockBack.force += scaled;
                    if (args.Length >= 2)
                        knockBack.deltaPerSecond += args[1];
                    break;
                }
            case 6:
                BulletUtils.ChangeScale(entityManager, bpe, scaled);
                break;
            case 7:
                {
                    ref var data = ref entityManager.GetComponentRef<BulletData>(bpe);
                    // Flagged changes add up in a separate rate, while the others compound: damage
                    // 100 changed twice by 0.2 becomes 120, then 144.
                    if (flag)
                        data.extendDamageRate += scaled;
                    else
                        data.damage *= 1f + scaled;
                    break;
                }
            case 8:
                {
                    // Played back before returning, so that this type takes effect at once like
                    // the others.
                    using var ecb = new CommandBuffer();
                    AddBulletEffect(entityManager, ecb, bpe, (int)v, NoBufferCache, 1f);
                    ecb.Playback(entityManager);
                    break;
                }
            case 12:
                entityManager.GetComponentRef<BulletData>(bpe).PhysicDamage += scaled;
                break;
            case 13:
                entityManager.GetComponentRef<BulletData>(bpe).MagicDamage += scaled;
                break;
            case 14:
                entityManager.GetComponentRef<BulletData>(bpe).SummonDamage += scaled;
                break;
            case 29:
                // Only the sign matters: a positive value turns rebounding on, zero or less turns
                // it off.
                if (v > 0f)
                    entityManager.AddComponent<ReboundOnHitBoundTag>(bpe);
                else
                    entityManager.RemoveComponent<ReboundOnHitBoundTag>(bpe);
                break;
            case 30:
                LoadBulletModel(entityManager, bpe, (int)v, flag);
                break;
            case 31:
                // Changes only a bullet that already attracts; a rate below -1 stops the pull at 0
                // instead of reversing it.
                if (entityManager.HasComponent<AttractObject>(bpe))
                {
                    ref var attract = ref entityManager.GetComponentRef<AttractObject>(bpe);
                    attract.Speed = NotNegative(attract.Speed * (1f + scaled));
                }
                break;
            default:
                // Types 9 to 11 and 15 to 28 end here. Bonuses add up across calls: 0.1 and then
                // 0.05 leave 0.15.
                if (!entityManager.HasComponent<BuffAddBulletAttr>(bpe))
                    entityManager.AddComponent(bpe, default(BuffAddBulletAttr));
                BonusOf(ref entityManager.GetComponentRef<BuffAddBulletAttr>(bpe), type) += scaled;
                break;
        }
    }

    /// <summary>
    /// NaN fails the comparison and so becomes 0 as well.
    /// </summary>
    private static float NotNegative(float value) => value >= 0f ? value : 0f;

    // The model's own scale, or with the flag the entity's current one.
    private static void LoadBulletModel(EntityManager entityManager, Entity bpe, int modelId, bool keepScale)
    {
        // An unknown model id leaves the bullet with the look it has.
        if (!Loader.TryGetConfig<IModelDef>(modelId, out _))
            return;
        // A scale of 0 stands for the model's own, which is also used when the flag is set but the
        // entity has no LocalScale.
        float scale = keepScale && EntityManagerUtils.TryGetComponent(entityManager, bpe, out LocalScale local) ? local.Value : 0f;
        using var ecb = new CommandBuffer();
        PlayerCreator.LoadModel(bpe, ecb, modelId, scale, null, false);
        ecb.Playback(entityManager);
    }

    // Types 9 to 11 and 15 to 28 in the order of the record's fields.
    private static ref float BonusOf(ref BuffAddBulletAttr bonus, int type)
    {
        // Returning a ref lets the caller's += write straight into the component.
        switch (type)
        {
            case 9: return ref bonus.CritRateAdd;
            case 10: return ref bonus.CritRateMultiply;
            case 11: return ref bonus.CritDamage;
            case 15: return ref bonus.PhysicCritRateAdd;
            case 16: return ref bonus.PhysicCritRateMultiply;
            case 17: return ref bonus.MagicCritRateAdd;
            case 18: return ref bonus.MagicCritRateMultiply;
            case 19: return ref bonus.SummonCritRateAdd;
            case 20: return ref bonus.SummonCritRateMultiply;
            case 21: return ref bonus.DmgIncRate;
            case 22: return ref bonus.PhysicDmgIncRate;
            case 23: return ref bonus.MagicDmgIncRate;
            case 24: return ref bonus.SummonDmgIncRate;
            case 25: return ref bonus.DmgIncRateEquip;
            case 26: return ref bonus.PhysicDmgIncRateEquip;
            case 27: return ref bonus.MagicDmgIncRateEquip;
            case 28: return ref bonus.SummonDmgIncRateEquip;
            // The cases and range check in ChangeBulletAttr keep other types away; a type newly
            // let through to its default branch needs a case here.
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "Not a bullet bonus change type.");
        }
    }

    /// <summary>
    /// Logs instead of throwing, so a faulty row does not interrupt the caller.
    /// </summary>
    private static void ReportNoArgument(string kind, int type) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "A {0} attribute change of type {1} has no argument; give its value after the type.", kind, type));
}
