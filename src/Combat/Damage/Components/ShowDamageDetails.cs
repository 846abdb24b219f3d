namespace Combat.Damage.Components;

// The last settled entry of a victim in a tick, logged while the debug log is on.
public struct ShowDamageDetails
{
    public float Damage;
    public int AbilityId;
    public int BuffId;
    public int BulletId;
    public int Group;
}
