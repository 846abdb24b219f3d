namespace Shell;

/// <summary>
/// The native patch helper's part the shell uses: whether the application runs from a patch, and the folder of the
/// persistent data where the helper keeps its patched runtime files. The desktop has no native helper, so both are
/// settings: not from a patch and "patch_runtime" unless set.
/// </summary>
public static class PatchBootstrap
{
    /// <summary>Whether the application runs from a patch; the answer of <see cref="is_using_patch"/>.</summary>
    public static bool UsingPatch { get; set; }

    /// <summary>The helper's folder of patched runtime files, relative to the persistent data folder.</summary>
    public static string RuntimeFolderName { get; set; } = "patch_runtime";

    /// <summary>Non-zero when the application runs from a patch.</summary>
    public static int is_using_patch() => UsingPatch ? 1 : 0;
}
