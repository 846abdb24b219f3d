using Combat.Buffs.Components;
using Combat.Common;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Config;

public static partial class CombatUtils
{
    /// <summary>val × mul when val is below threshold, else val.</summary>
    public static float ProcessValueSmaller(float val, float mul, float threshold) => val < threshold ? val * mul : val;

    /// <summary>val × mul when val is above threshold, else val.</summary>
    public static float ProcessValueBigger(float val, float mul, float threshold) => val > threshold ? val * mul : val;

    /// <summary>
    /// One typed change of a shooter, made at once, or taken back with <paramref name="isOpposite"/>: 1 clip, 2 reload
    /// time, 3 range modifier, 4 volley time factor, 5 reload time factor; other types change nothing. Negative values
    /// (values above 1 for type 4) are first scaled by the shooter's <see cref="ReduceNegativeAttr"/>. A change without
    /// an argument is logged and changes nothing.
    /// </summary>
    public static void ChangeShooterAttr(EntityManager entityManager, Entity shooter, int type, ReadOnlySpan<float> args, bool isOpposite)
    {
        if (type is < 1 or > 5)
            return;
        if (args.IsEmpty)
        {
            ReportNoArgument("shooter", type);
            return;
        }
        float b = EntityManagerUtils.TryGetComponent(entityManager, shooter, out ReduceNegativeAttr reduce) ? reduce.Mul : 1f;
        float v = type == 4 ? ProcessValueBigger(args[0], b, 1f) : ProcessValueSmaller(args[0], b, 0f);
        if (type == 3)
        {
            if (isOpposite)
                entityManager.RemoveComponent<TargetSelectModifierRandomInRange>(shooter);
            else
                entityManager.AddComponent(shooter, new TargetSelectModifierRandomInRange { radius = v });
            return;
        }

        ref var data = ref entityManager.GetComponentRef<BulletShooterData>(shooter);
        switch (type)
        {
            case 1:
                int d = isOpposite ? -(int)v : (int)v;
                data.clipCapacity += d;
                // A loaded clip that shrinks below empty starts its reload instead of owing volleys.
                if (data.remainingAmmo >= 1)
                    data.remainingAmmo = Math.Max(data.remainingAmmo + d, 0);
                break;
            case 2:
                data.reloadCdMax = BoundBelow(data.reloadCdMax - (isOpposite ? -v : v), data.reloadCdMin);
                CapCountdown(ref data.reloadCd, data.reloadCdMax);
                break;
            case 4:
                data.shootCdMax *= isOpposite ? 1f / v : v;
                CapCountdown(ref data.shootCd, data.shootCdMax);
                break;
            case 5:
                // The minimum bounds the time, as for type 2, so a change and its undo cancel out.
                data.reloadCdMax = BoundBelow(data.reloadCdMax * (isOpposite ? 1f / v : v), data.reloadCdMin);
                CapCountdown(ref data.reloadCd, data.reloadCdMax);
                break;
        }
    }

    // Comparisons, not Math.Max/Min, so that a NaN bound does not bound and a NaN maximum leaves the countdown alone.
    private static float BoundBelow(float value, float min) => value < min ? min : value;

    private static void CapCountdown(ref float countdown, float max)
    {
        if (max < countdown)
            countdown = max;
    }
}
