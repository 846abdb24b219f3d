/*
 * Parses newline-separated paths into trees of view objects. BuildTemplate hangs each path under
 * one new root, while BuildScene takes the first segment as a scene root. Both read lines through
 * Paths and descend with CreateUnder, which reuses a child of the same name.
 */
using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// The text form of view-object templates and scene descriptions: one "/"-separated path of object names per
/// line; every object on a path is created once.
/// </summary>
internal static class HierarchyText
{
    public static ViewObject BuildTemplate(string name, string text)
    {
        var root = new ViewObject(name);
        foreach (var segments in Paths(text))
            CreateUnder(root, segments, 0);
        return root;
    }

    public static GameScene BuildScene(string name, string text)
    {
        var scene = new GameScene(name);
        foreach (var segments in Paths(text))
        {
            ViewObject? root = null;
            foreach (var candidate in scene.RootObjects)
            {
                if (candidate.Name == segments[0])
                {
                    root = candidate;
                    break;
                }
            }
            if (root == null)
            {
                root = new ViewObject(segments[0]);
                scene.AddRoot(root);
            }
            // Starts at 1 because segment 0 is the root itself: "a/b" then "a/c" gives one root a
            // with children b and c.
            CreateUnder(root, segments, 1);
        }
        return scene;
    }

    private static IEnumerable<string[]> Paths(string text)
    {
        foreach (string line in text.Split('\n'))
        {
            // Trimming also drops the '\r' of Windows line ends. " a//b " gives [a, b]; a blank
            // line gives no segments and is skipped, so segments[0] exists in BuildScene.
            var segments = line.Trim().Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (segments.Length > 0)
                yield return segments;
        }
    }

    private static void CreateUnder(ViewObject parent, string[] segments, int start)
    {
        for (int i = start; i < segments.Length; i++)
        {
            var child = parent.FindChild(segments[i]);
            if (child == null)
            {
                child = new ViewObject(segments[i]);
                child.SetParent(parent);
            }
            parent = child;
        }
    }
}
