using System.Text;
using Engine.Scene;

namespace Combat.Presentation.Views;

/// <summary>Paths of child names, so a copied component can find its counterpart in the copy.</summary>
internal static class ViewPaths
{
    /// <summary>The "/"-separated path from <paramref name="root"/> to <paramref name="node"/>; none when it lies outside.</summary>
    public static string? RelativePath(ViewObject root, ViewObject node)
    {
        var builder = new StringBuilder();
        for (var current = node; current != root; current = current.Parent)
        {
            if (current == null)
                return null;
            builder.Insert(0, builder.Length == 0 ? current.Name : current.Name + "/");
        }
        return builder.ToString();
    }
}
