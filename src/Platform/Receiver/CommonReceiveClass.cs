namespace Platform.Receiver;

/// <summary>The JSON form of a common message of the SDK.</summary>
public sealed class CommonReceiveClass
{
    public string? FunName { get; set; }

    public string? Arg { get; set; }
}
