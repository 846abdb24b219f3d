namespace Combat.Presentation.Components;

// A floating-number request, beside a LocalTranslation on an entity of its own.
public struct DamageText
{
    public float damage;

    // The number's font type.
    public short type;
    public bool isCritical;
    public bool isKill;
}
