namespace Platform.Android;

/// <summary>One call that reached the bridge: the method's name and its text arguments.</summary>
public sealed record AndroidBridgeCall(string Method, IReadOnlyList<string> Arguments)
{
    public override string ToString() => Method + "(" + string.Join(", ", Arguments) + ")";
}
