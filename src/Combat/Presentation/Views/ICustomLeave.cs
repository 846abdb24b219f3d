namespace Combat.Presentation.Views;

/// <summary>A part of an effect asset told when the effect goes back to its pool, and asked whether it has finished.</summary>
public interface ICustomLeave
{
    bool Finished { get; }

    void Leave();
}
