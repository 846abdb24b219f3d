namespace Desktop.Tests;

/// <summary>Where the desktop program's own build put it, with the content and code the build packed beside it.</summary>
internal static class DesktopBuild
{
    public static string OutputFolder
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var root = here;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Game.slnx")))
                root = root.Parent;
            if (root == null)
                throw new DirectoryNotFoundException("No Game.slnx above the tests; they run from the repository's build.");
            // bin/<configuration>/<framework> of the tests mirrors that of the program.
            return Path.Combine(root.FullName, "src", "Desktop", "bin", here.Parent!.Name, here.Name);
        }
    }
}
