namespace HotUpdate;

public static class Entry
{
    public static int Add(int a, int b) => a + b;

    private static string Secret(string text) => "secret " + text;
}
