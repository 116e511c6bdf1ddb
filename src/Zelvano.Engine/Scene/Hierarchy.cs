namespace Zelvano.Engine.Scene;

/// <summary>
/// The objects of a world: the roots of the hierarchy in scene order and the templates kept outside it, with the
/// look-ups the game makes. Tag and name look-ups see active objects only; the walk of the whole hierarchy sees
/// inactive ones too. Queries fill a list that the caller passes in.
/// </summary>
public sealed class Hierarchy
{
    private readonly List<SceneObject> roots = new();
    private readonly List<SceneObject> templates = new();

    internal Hierarchy()
    {
    }

    /// <summary>Root objects of the hierarchy in scene order (objects kept across loads included).</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The templates of the current scene.</summary>
    public IReadOnlyList<SceneObject> Templates => templates;

    /// <summary>The first active object with <paramref name="tag"/>, in scene order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindWithTag(roots[i], tag);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every active object with <paramref name="tag"/>, in scene order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            FindAllWithTag(roots[i], tag, results);
        }
    }

    /// <summary>An active object by name, or by a path of names from a root ("Canvas/Panel/Button").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveInHierarchy)
            {
                continue;
            }

            if (slash < 0)
            {
                var found = FindActiveByName(r, path);
                if (found != null)
                {
                    return found;
                }
            }
            else if (r.Name == rootName)
            {
                var child = r.FindChild(path[(slash + 1)..]);
                if (child != null && child.ActiveInHierarchy)
                {
                    return child;
                }
            }
        }

        return null;
    }

    /// <summary>Every object of the hierarchy, depth first in scene order (inactive ones too).</summary>
    public void CollectHierarchy(List<SceneObject> results)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], results);
        }
    }

    /// <summary><paramref name="o"/> and everything under it, depth first.</summary>
    internal static void Collect(SceneObject o, List<SceneObject> results)
    {
        results.Add(o);
        for (var i = 0; i < o.ChildCount; i++)
        {
            Collect(o.GetChild(i), results);
        }
    }

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void AddTemplate(SceneObject obj) => templates.Add(obj);

    /// <summary>Takes <paramref name="obj"/> out of the roots and the templates, wherever it is.</summary>
    internal void Forget(SceneObject obj)
    {
        roots.Remove(obj);
        templates.Remove(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal void ClearTemplates() => templates.Clear();

    private static SceneObject? FindActiveByName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.Name == name)
        {
            return o;
        }

        for (var i = 0; i < o.ChildCount; i++)
        {
            var f = FindActiveByName(o.GetChild(i), name);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    private static SceneObject? FindWithTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.Tag == tag)
        {
            return o;
        }

        for (var i = 0; i < o.ChildCount; i++)
        {
            var f = FindWithTag(o.GetChild(i), tag);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    private static void FindAllWithTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        if (o.Tag == tag)
        {
            results.Add(o);
        }

        for (var i = 0; i < o.ChildCount; i++)
        {
            FindAllWithTag(o.GetChild(i), tag, results);
        }
    }
}
