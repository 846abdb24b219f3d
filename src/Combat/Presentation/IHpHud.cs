namespace Combat.Presentation;

/// <summary>A health bar on a buff's view object; the outside draws the fill.</summary>
public interface IHpHud
{
    /// <summary>The share of health left, 0 to 1.</summary>
    void SetHpFill(float fill);
}
