namespace Zelvano.Engine.Scene;

/// <summary>A field that cloning leaves at the new instance's initial value (runtime state, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute
{
}

/// <summary>A field holding a secret (a service code, a key): dumps write "***" in its place.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SecretAttribute : Attribute
{
}

/// <summary>A property that dumps write as if it were a public field (the engine's widgets: text, value, isOn…).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class DumpAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// Something shared by every object that uses it (a mesh, a clip, a font, a shared material): cloning keeps the
/// reference, and dumps write it as "asset:" and its name.
/// </summary>
public interface IAsset
{
    string Name { get; }
}
