namespace Framework.Tests.Support;

/// <summary>A stand-in engine asset that tests can destroy.</summary>
internal sealed class TextFixture : Engine.EngineObject
{
    public TextFixture(string name)
        : base(name)
    {
    }
}
