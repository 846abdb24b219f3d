using System.Runtime.CompilerServices;
using Combat.Buffs.Components;
using Combat.Config.Rows;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs;

public static class AttrUtils
{
    /// <summary>
    /// The value of attribute <paramref name="id"/> from whichever of the three records holds it, <c>Lv</c> as a float;
    /// 0 for ids without a field (17, 20) and ids outside 1 to 72.
    /// </summary>
    public static float GetRolePropById(ref StatBasic basic, ref StatAdv adv, ref StatPlayer player, int id)
    {
        if (id == StatIndex.Lv)
            return player.Lv;
        ref float field = ref StatBasic.FieldOf(ref basic, id);
        if (Unsafe.IsNullRef(ref field))
            field = ref StatAdv.FieldOf(ref adv, id);
        if (Unsafe.IsNullRef(ref field))
            field = ref StatPlayer.FieldOf(ref player, id);
        return Unsafe.IsNullRef(ref field) ? 0f : field;
    }
}
