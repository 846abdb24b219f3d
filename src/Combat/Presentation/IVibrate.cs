namespace Combat.Presentation;

/// <summary>The outside's vibration service; the combat core only holds it for the outside.</summary>
public interface IVibrate
{
    void Vibrate(long milliseconds, float amplitude);
}
