using Entities;

namespace Combat.Shooting;

/// <summary>The outside's receiver of kills in the rotating-knife mode; told once per kill in the tick of the kill.</summary>
public interface IRotateKnifeMessenger
{
    void OnKill(Entity instigatorEntity, Entity victimEntity);
}
