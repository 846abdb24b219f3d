namespace Combat.Damage.Components;

// A floating damage-number request, an entity of its own at the victim's position; the presentation consumes it.
public struct DamageText
{
    // Negative for healing.
    public float damage;

    // The font type; never -1.
    public short type;
    public bool isCritical;

    // An instant kill: the kill mark instead of digits.
    public bool isKill;
}
