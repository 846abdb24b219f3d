/*
 * Carries a random generator of its own beside a scope and a pick effect id.
 */
using Mathematics;

namespace Combat.Items.Components;

public struct ChaosItem
{
    public float Scope;
    public int PickEffectId;
    public SeededRandom Random;
}
