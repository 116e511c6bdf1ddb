using System.Numerics;

namespace Zelvano.Engine.Scene;

/// <summary>
/// Puts a scene together before it comes to life: objects, their components and values, and the templates that
/// its components clone. Nothing runs while the scene is built; the whole scene exists before any creation work.
/// A builder touches no world service, so a background load can build on a worker thread.
/// </summary>
public sealed class SceneBuilder
{
    private readonly Lifecycle lifecycle;
    private readonly List<SceneObject> roots = new();
    private readonly List<SceneObject> templates = new();

    internal SceneBuilder(Lifecycle lifecycle, string sceneName, int buildIndex)
    {
        this.lifecycle = lifecycle;
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }

    public int BuildIndex { get; }

    /// <summary>Progress of the build in [0, 1], reported by builders that do heavy work (a background load shows it).</summary>
    public float Progress { get; private set; }

    internal List<SceneObject> BuiltRoots => roots;

    internal List<SceneObject> BuiltTemplates => templates;

    /// <summary>A root object of the scene, or a child of <paramref name="parent"/>.</summary>
    public SceneObject Object(string name, SceneObject? parent = null)
    {
        if (parent != null)
        {
            return parent.AddChild(name);
        }

        var obj = lifecycle.CreateBuilding(name);
        roots.Add(obj);
        return obj;
    }

    /// <summary>A template of the scene: built like an object, kept outside the hierarchy, cloned by the scene's components.</summary>
    public SceneObject Template(string name)
    {
        var obj = lifecycle.CreateBuilding(name);
        templates.Add(obj);
        return obj;
    }

    /// <summary>Places a copy of <paramref name="template"/> in the scene being built.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var clone = Cloner.Clone(lifecycle, template, ObjectState.Building);
        clone.Transform.LocalPosition = position;
        clone.Transform.LocalRotation = rotation;
        if (parent != null)
        {
            parent.Transform.AddChildDirect(clone.Transform);
        }
        else
        {
            roots.Add(clone);
        }

        return clone;
    }

    public void ReportProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    /// <summary>
    /// The host's value for <paramref name="key"/> (an address or a page that the scene sets on a component), or
    /// <paramref name="fallback"/>. The host hands its configuration over whole before the first scene and never
    /// changes it in place, so a build on the loading worker reads it safely.
    /// </summary>
    public string Configuration(string key, string fallback = "") => lifecycle.World.Application.GetConfiguration(key, fallback);
}

/// <summary>Builds one scene.</summary>
public delegate void SceneBuild(SceneBuilder scene);
