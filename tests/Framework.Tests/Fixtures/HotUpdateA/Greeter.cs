namespace HotUpdate;

public sealed class Greeter
{
    public Greeter()
        : this("nobody")
    {
    }

    public Greeter(string name) => Name = name;

    public string Name { get; }

    public string Greet() => "A greets " + Name;

    public class Nested
    {
    }
}
