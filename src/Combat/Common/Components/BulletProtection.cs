using Entities;

namespace Combat.Common.Components;

// Protects the carrier against hits coming from From.
public struct BulletProtection
{
    // Seconds of combat-tick time.
    public float RemainingTime;
    public Entity From;
}
