/*
 * GlobalConfig.IsRealUser requires Release; a key absent from the JSON leaves None.
 */
namespace Platform.Config;

public enum ServerMode
{
    None = 0,
    Debug = 1,
    Release = 2,
}
