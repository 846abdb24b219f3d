namespace Combat.Presentation.Views;

/// <summary>A part of an effect asset told when the effect starts playing.</summary>
public interface ICustomEnter
{
    void Enter();
}
