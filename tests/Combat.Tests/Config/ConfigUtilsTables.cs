namespace Combat.Tests.Config;

// The path tables are process-wide and unguarded, so every test that fills them runs in this one collection.
public static class ConfigUtilsTables
{
    public const string Collection = "ConfigUtilsTables";
}
