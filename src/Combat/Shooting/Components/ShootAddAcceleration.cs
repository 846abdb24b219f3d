namespace Combat.Shooting.Components;

// Its bullets accelerate; bullet templates of such a shooter carry a zero VelocityChange.
public struct ShootAddAcceleration
{
}
