using System.Text;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Hosting;

/// <summary>
/// Paths that name one object of the hierarchy: the names from the root joined by "/". The second, third… sibling
/// with the same name gets "[2]", "[3]"…; a "/" or "[" inside a name is written "\/" or "\[". Dumps write these
/// paths and scripts name their targets with them, so both sides must agree on every rule here.
/// </summary>
public static class HierarchyPath
{
    /// <summary>The path of <paramref name="obj"/> in its hierarchy (a template's path starts at the template).</summary>
    public static string Of(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var chain = new List<SceneObject>();
        for (var o = obj; o != null; o = o.Parent)
        {
            chain.Add(o);
        }

        var sb = new StringBuilder();
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var o = chain[i];
            var siblings = SiblingsOf(o);
            AppendSegment(sb, o.Name, siblings == null ? 1 : OccurrenceOf(siblings, o));
            if (i > 0)
            {
                sb.Append('/');
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Every object of the hierarchy with its path, depth first in scene order (inactive objects included),
    /// without walking up from each object again.
    /// </summary>
    public static void Collect(World world, List<(SceneObject Object, string Path)> results)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(results);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var sb = new StringBuilder();
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            sb.Clear();
            AppendSegment(sb, roots[i].Name, Count(counts, roots[i].Name));
            CollectUnder(roots[i], sb.ToString(), results);
        }
    }

    /// <summary>The object that <paramref name="path"/> names (active or not), or null.</summary>
    public static SceneObject? Find(World world, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!TryParse(path, out var segments))
        {
            return null;
        }

        SceneObject? current = null;
        foreach (var (name, occurrence) in segments)
        {
            current = current == null ? Nth(world.Roots, name, occurrence) : NthChild(current, name, occurrence);
            if (current == null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>Writes a name with its escapes (no sibling suffix).</summary>
    public static string Escape(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.AsSpan().IndexOfAny('/', '[') < 0)
        {
            return name;
        }

        var sb = new StringBuilder(name.Length + 4);
        AppendSegment(sb, name, 1);
        return sb.ToString();
    }

    /// <summary>Splits a path into (name, occurrence) pairs; false for an empty path or segment, or a bad "[n]".</summary>
    public static bool TryParse(string path, out List<(string Name, int Occurrence)> segments)
    {
        segments = new List<(string, int)>();
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        var name = new StringBuilder();
        var i = 0;
        while (i <= path.Length)
        {
            name.Clear();
            var occurrence = 1;
            var ended = false;
            while (i < path.Length)
            {
                var ch = path[i];
                if (ch == '\\' && i + 1 < path.Length && path[i + 1] is '/' or '[')
                {
                    name.Append(path[i + 1]);
                    i += 2;
                    continue;
                }

                if (ch == '/')
                {
                    i++;
                    ended = true;
                    break;
                }

                if (ch == '[')
                {
                    // Only a sibling suffix may follow an unescaped "[": "[n]" and then the end of the segment.
                    var close = path.IndexOf(']', i);
                    if (close < 0 || !int.TryParse(path.AsSpan(i + 1, close - i - 1), System.Globalization.NumberStyles.None, Mathematics.Num.Culture, out occurrence) || occurrence < 2)
                    {
                        return false;
                    }

                    i = close + 1;
                    if (i < path.Length && path[i] != '/')
                    {
                        return false;
                    }

                    continue;
                }

                name.Append(ch);
                i++;
            }

            if (name.Length == 0)
            {
                return false;
            }

            segments.Add((name.ToString(), occurrence));
            if (!ended)
            {
                break;
            }
        }

        return true;
    }

    private static void CollectUnder(SceneObject obj, string path, List<(SceneObject, string)> results)
    {
        results.Add((obj, path));
        if (obj.ChildCount == 0)
        {
            return;
        }

        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var sb = new StringBuilder();
        for (var i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            sb.Clear();
            sb.Append(path).Append('/');
            AppendSegment(sb, child.Name, Count(counts, child.Name));
            CollectUnder(child, sb.ToString(), results);
        }
    }

    private static int Count(Dictionary<string, int> counts, string name)
    {
        counts.TryGetValue(name, out var n);
        counts[name] = ++n;
        return n;
    }

    private static void AppendSegment(StringBuilder sb, string name, int occurrence)
    {
        foreach (var ch in name)
        {
            if (ch is '/' or '[')
            {
                sb.Append('\\');
            }

            sb.Append(ch);
        }

        if (occurrence > 1)
        {
            sb.Append('[').Append(occurrence.ToString(Mathematics.Num.Culture)).Append(']');
        }
    }

    private static IReadOnlyList<SceneObject>? SiblingsOf(SceneObject obj)
    {
        var parent = obj.Parent;
        if (parent != null)
        {
            var list = new List<SceneObject>(parent.ChildCount);
            for (var i = 0; i < parent.ChildCount; i++)
            {
                list.Add(parent.GetChild(i));
            }

            return list;
        }

        if (obj.IsTemplate)
        {
            return obj.World.Templates;
        }

        return obj.IsDestroyed ? null : obj.World.Roots;
    }

    private static int OccurrenceOf(IReadOnlyList<SceneObject> siblings, SceneObject obj)
    {
        var n = 0;
        for (var i = 0; i < siblings.Count; i++)
        {
            if (siblings[i].Name == obj.Name)
            {
                n++;
            }

            if (ReferenceEquals(siblings[i], obj))
            {
                return n;
            }
        }

        // Not among them (an object still being built): no suffix.
        return 1;
    }

    private static SceneObject? Nth(IReadOnlyList<SceneObject> list, string name, int occurrence)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Name == name && ++n == occurrence)
            {
                return list[i];
            }
        }

        return null;
    }

    private static SceneObject? NthChild(SceneObject parent, string name, int occurrence)
    {
        var n = 0;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == name && ++n == occurrence)
            {
                return child;
            }
        }

        return null;
    }
}
