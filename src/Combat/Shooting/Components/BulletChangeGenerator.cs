/*
 * Carries a short list of whole numbers inline, bounded by the list's fixed size.
 */
using Entities;

namespace Combat.Shooting.Components;

public struct BulletChangeGenerator
{
    public FixedList32Bytes<int> Num;
}
