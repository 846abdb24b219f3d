using Entities;

namespace Combat.Common.Components;

// A computer-driven hero of the clan team mode: player input counts its movement but leaves its velocity alone.
public struct ClanPUBGAiTag
{
    // Its weapon ability ids.
    public FixedList32Bytes<int> abilities;

    // Its hero-skill ability id, or 0.
    public int HeroAbilityId;
}
