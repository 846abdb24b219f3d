/*
 * Looks both phrases up in the assembly's metadata on each access; GlobalConfig pads or cuts them
 * into its AES key and vector bytes.
 */
using System.Reflection;

namespace Platform.Config;

/// <summary>The global configuration's cipher phrases, compiled in by the build as assembly metadata.</summary>
internal static class CipherPhrases
{
    public const string KeyName = "GlobalConfigKeyPhrase";
    public const string VectorName = "GlobalConfigIvPhrase";

    public static string Key => Read(KeyName);

    public static string Vector => Read(VectorName);

    private static string Read(string name)
    {
        foreach (var attribute in typeof(CipherPhrases).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            // An empty value counts as unset, so the scan moves on and ends in the exception
            // instead of returning a blank phrase.
            if (attribute.Key == name && !string.IsNullOrEmpty(attribute.Value))
                return attribute.Value;
        }
        throw new InvalidOperationException(
            $"The build set no {name}; build with -p:GlobalConfigKeyPhrase and -p:GlobalConfigIvPhrase, or without both for a developer build.");
    }
}
