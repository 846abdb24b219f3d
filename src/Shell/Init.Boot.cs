using Framework.Assets;

namespace Shell;

public sealed partial class Init
{
    /// <summary>The application's asset scope, made by the boot as "Application"; the code loads through it.</summary>
    public static Scope? ApplicationScope { get; internal set; }
}
