/*
 * Builds a root view with one direct child per given name, attached in argument order.
 */
using Engine.Scene;

namespace Framework.Tests.Support;

internal static class ViewFixtures
{
    public static ViewObject Template(string name, params string[] children)
    {
        var root = new ViewObject(name);
        foreach (var child in children)
            new ViewObject(child).SetParent(root);
        return root;
    }
}
