/*
 * Configuration JSON carries the number; channel overrides accept the exact name too.
 */
namespace Platform.Config;

public enum MinigameType
{
    None = 0,
    Wechat = 1,
    ByteDance = 2,
    H5 = 3,
}
