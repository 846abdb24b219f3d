namespace HotUpdate;

public sealed class Greeter
{
    public string Greet() => "B greets";

    public string InstanceOnly() => "never called statically";
}
