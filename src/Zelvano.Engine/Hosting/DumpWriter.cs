using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Hosting;

/// <summary>
/// Writes the state of a world as JSON: the scene, the frames run, the game time and time scale, the log's texts
/// and every object of the hierarchy in hierarchy order (inactive ones and those kept across loads included) with
/// its path, name, tag, activity, world position and Euler angles, and its components' enabled flags and public
/// fields (and the properties marked <see cref="DumpAttribute"/>).
/// </summary>
/// <remarks>
/// Values: floats in the game's general format (G7, so 0.1 reads 0.1), NaN and infinities as the strings "NaN",
/// "Infinity", "-Infinity"; vectors, quaternions and colours as arrays; enums by name; records as nested objects;
/// arrays, lists and sets as arrays; a reference to an object as its path, to a component as its object's path,
/// "#" and its key in that object's components ("Text", or "Text#2" for a second one), to a template as
/// "template:" and its path, to an asset as "asset:" and its name, a removed or unset one as null; widget events as
/// their scene listeners. Fields and properties marked <see cref="SecretAttribute"/> are written as "***".
/// </remarks>
public static class DumpWriter
{
    public const string SecretText = "***";

    // Plain records that point at each other would otherwise nest for ever.
    private const int MaxDepth = 16;

    private static readonly ConcurrentDictionary<Type, Member[]> ComponentMembers = new();
    private static readonly ConcurrentDictionary<Type, Member[]> RecordMembers = new();
    private static readonly ConcurrentDictionary<Type, PropertyInfo?> ListenerProperties = new();

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",

        // A dump is read by people and tests, not embedded in a page: keep the game's accented letters readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Writes the dump to a file, creating its folder.</summary>
    public static void Write(World world, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        Write(world, stream);
    }

    public static void Write(World world, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(stream);
        using var writer = new Utf8JsonWriter(stream, WriterOptions);
        new Dumper(world, writer).WriteWorld();
        writer.Flush();
        stream.WriteByte((byte)'\n');
    }

    public static string ToJson(World world)
    {
        using var stream = new MemoryStream();
        Write(world, stream);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The text of a float as dumps write it (the game's G7; "NaN", "Infinity", "-Infinity" unquoted).</summary>
    public static string FloatText(float value)
    {
        if (float.IsNaN(value))
        {
            return "NaN";
        }

        if (float.IsPositiveInfinity(value))
        {
            return "Infinity";
        }

        if (float.IsNegativeInfinity(value))
        {
            return "-Infinity";
        }

        // -0 reads as 0: a sign on nothing is noise in a dump.
        return (value == 0f ? 0f : value).ToString("G7", Num.Culture);
    }

    /// <summary>An angle wrapped into [0, 360) after rounding to the text's precision (359.99999 reads 0, not 360).</summary>
    public static float WrapForDump(float degrees)
    {
        var a = Mathf.WrapAngle(degrees);
        var shown = float.Parse(a.ToString("G7", Num.Culture), Num.Culture);
        return shown >= 360f ? 0f : shown;
    }

    private sealed record Member(string Name, Func<object, object?> Get, bool Secret);

    private sealed class Dumper(World world, Utf8JsonWriter w)
    {
        private readonly Dictionary<SceneObject, string> paths = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<object> open = new(ReferenceEqualityComparer.Instance);

        public void WriteWorld()
        {
            var objects = new List<(SceneObject Object, string Path)>();
            HierarchyPath.Collect(world, objects);
            foreach (var (o, p) in objects)
            {
                paths[o] = p;
            }

            w.WriteStartObject();
            w.WriteString("scene", world.Scenes.ActiveSceneName);
            w.WriteNumber("frame", world.Time.FrameCount + 1);

            // Game time in the game's own float format, as a component would show it.
            w.WritePropertyName("time");
            WriteFloat((float)world.Time.Time);
            w.WritePropertyName("timeScale");
            WriteFloat(world.Time.TimeScale);

            w.WriteStartArray("log");
            var entries = world.Log.Entries;
            for (var i = 0; i < entries.Count; i++)
            {
                w.WriteStringValue(entries[i].Text);
            }

            w.WriteEndArray();

            w.WriteStartArray("objects");
            foreach (var (o, p) in objects)
            {
                WriteObject(o, p);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        private void WriteObject(SceneObject o, string path)
        {
            w.WriteStartObject();
            w.WriteString("path", path);
            w.WriteString("name", o.Name);
            w.WriteString("tag", o.Tag);
            w.WriteBoolean("active", o.ActiveInHierarchy);
            w.WritePropertyName("position");
            WriteVector(o.Transform.Position);
            var euler = o.Transform.EulerAngles;
            w.WritePropertyName("euler");
            WriteRawArray(WrapForDump(euler.X), WrapForDump(euler.Y), WrapForDump(euler.Z));

            w.WriteStartObject("components");
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed)
                {
                    continue;
                }

                w.WriteStartObject(ComponentKey(o, c));
                w.WriteBoolean("enabled", c.Enabled);
                WriteMembers(c, MembersOfComponent(c.GetType()), 1);
                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        private void WriteMembers(object owner, Member[] members, int depth)
        {
            foreach (var m in members)
            {
                w.WritePropertyName(m.Name);
                if (m.Secret)
                {
                    w.WriteStringValue(SecretText);
                    continue;
                }

                object? value;
                try
                {
                    value = m.Get(owner);
                }
                catch (TargetInvocationException ex)
                {
                    // A property that cannot answer now must not cost the whole dump.
                    w.WriteStringValue($"({ex.InnerException?.GetType().Name ?? ex.GetType().Name})");
                    continue;
                }

                WriteValue(value, depth);
            }
        }

        private void WriteValue(object? value, int depth)
        {
            switch (value)
            {
                case null:
                    w.WriteNullValue();
                    return;
                case string s:
                    w.WriteStringValue(s);
                    return;
                case bool b:
                    w.WriteBooleanValue(b);
                    return;
                case char ch:
                    w.WriteStringValue(ch.ToString());
                    return;
                case float f:
                    WriteFloat(f);
                    return;
                case double d:
                    WriteDouble(d);
                    return;
                case int or long or short or sbyte or byte or ushort or uint or ulong or decimal:
                    w.WriteRawValue(((IFormattable)value).ToString(null, Num.Culture));
                    return;
                case Enum e:
                    w.WriteStringValue(e.ToString());
                    return;
                case Vector2 v2:
                    WriteRawArray(v2.X, v2.Y);
                    return;
                case Vector3 v3:
                    WriteVector(v3);
                    return;
                case Vector4 v4:
                    WriteRawArray(v4.X, v4.Y, v4.Z, v4.W);
                    return;
                case Quaternion q:
                    WriteRawArray(q.X, q.Y, q.Z, q.W);
                    return;
                case Color col:
                    WriteRawArray(col.R, col.G, col.B, col.A);
                    return;
                case SceneObject or Transform or Component:
                    WriteReference(value);
                    return;
                case IAsset asset:
                    w.WriteStringValue("asset:" + asset.Name);
                    return;
                case Delegate:
                    // Code listeners are runtime wiring, not scene data.
                    w.WriteNullValue();
                    return;
                case Type t:
                    w.WriteStringValue(t.Name);
                    return;
            }

            if (depth > MaxDepth || !open.Add(value))
            {
                w.WriteStringValue("(cycle)");
                return;
            }

            try
            {
                WriteComposite(value, depth);
            }
            finally
            {
                open.Remove(value);
            }
        }

        private void WriteComposite(object value, int depth)
        {
            var type = value.GetType();
            if (ListenersOf(type) is { } listeners)
            {
                WriteListeners(listeners.GetValue(value) as IEnumerable);
                return;
            }

            switch (value)
            {
                case IDictionary dict:
                    w.WriteStartObject();
                    foreach (DictionaryEntry entry in dict)
                    {
                        w.WritePropertyName(KeyText(entry.Key));
                        WriteValue(entry.Value, depth + 1);
                    }

                    w.WriteEndObject();
                    return;
                case ITuple tuple:
                    w.WriteStartArray();
                    for (var i = 0; i < tuple.Length; i++)
                    {
                        WriteValue(tuple[i], depth + 1);
                    }

                    w.WriteEndArray();
                    return;
                case IEnumerable list:
                    w.WriteStartArray();
                    foreach (var item in list)
                    {
                        WriteValue(item, depth + 1);
                    }

                    w.WriteEndArray();
                    return;
            }

            if (type.Namespace != null && type.Namespace.StartsWith("System", StringComparison.Ordinal))
            {
                // Framework values (a time span, a date) by their invariant text; framework objects by their type.
                w.WriteStringValue(value is IFormattable f ? f.ToString(null, Num.Culture) : type.Name);
                return;
            }

            w.WriteStartObject();
            WriteMembers(value, MembersOfRecord(type), depth + 1);
            w.WriteEndObject();
        }

        private void WriteListeners(IEnumerable? listeners)
        {
            w.WriteStartArray();
            if (listeners != null)
            {
                foreach (var item in listeners)
                {
                    if (item is not ITuple t || t.Length < 2)
                    {
                        continue;
                    }

                    w.WriteStartObject();
                    w.WritePropertyName("target");
                    WriteReference(t[0]);
                    w.WriteString("operation", t[1] as string);
                    if (t.Length > 2 && t[2] is bool passValue)
                    {
                        w.WriteBoolean("passValue", passValue);
                    }

                    w.WriteEndObject();
                }
            }

            w.WriteEndArray();
        }

        private void WriteReference(object? target)
        {
            var text = ReferenceText(target);
            if (text == null)
            {
                w.WriteNullValue();
            }
            else
            {
                w.WriteStringValue(text);
            }
        }

        private string? ReferenceText(object? target) => target switch
        {
            SceneObject o => ObjectText(o),
            Transform t => ObjectText(t.SceneObject),
            Component c => ComponentText(c),
            _ => null,
        };

        private string? ObjectText(SceneObject o)
        {
            if (o.IsDestroyed)
            {
                return null;
            }

            if (paths.TryGetValue(o, out var p))
            {
                return p;
            }

            var root = o.Transform.Root.SceneObject;
            return root.IsTemplate ? "template:" + HierarchyPath.Of(o) : HierarchyPath.Of(o);
        }

        private string? ComponentText(Component c)
        {
            if (c.IsDestroyed)
            {
                return null;
            }

            // A component made but never added to an object has no place in the dump.
            var owner = c.Owner;
            if (owner == null)
            {
                return null;
            }

            var obj = ObjectText(owner);
            return obj == null ? null : obj + "#" + ComponentKey(owner, c);
        }

        private string KeyText(object key) => key switch
        {
            string s => s,
            float f => FloatText(f),
            IFormattable f => f.ToString(null, Num.Culture),
            SceneObject or Transform or Component => ReferenceText(key) ?? "null",
            IAsset a => "asset:" + a.Name,
            _ => key.ToString() ?? string.Empty,
        };

        private void WriteFloat(float f)
        {
            if (float.IsFinite(f))
            {
                w.WriteRawValue(FloatText(f));
            }
            else
            {
                w.WriteStringValue(FloatText(f));
            }
        }

        private void WriteDouble(double d)
        {
            if (double.IsFinite(d))
            {
                // Doubles keep more digits than the game shows, but not the noise of the last binary places.
                w.WriteRawValue((d == 0d ? 0d : d).ToString("G15", Num.Culture));
            }
            else
            {
                w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
            }
        }

        private void WriteVector(Vector3 v) => WriteRawArray(v.X, v.Y, v.Z);

        /// <summary>A short array of floats on one line, so a position reads "[0, 1.5, 10]" rather than five lines.</summary>
        private void WriteRawArray(params ReadOnlySpan<float> values)
        {
            var sb = new StringBuilder("[");
            for (var i = 0; i < values.Length; i++)
            {
                if (i > 0)
                {
                    sb.Append(", ");
                }

                var text = FloatText(values[i]);
                if (float.IsFinite(values[i]))
                {
                    sb.Append(text);
                }
                else
                {
                    sb.Append('"').Append(text).Append('"');
                }
            }

            w.WriteRawValue(sb.Append(']').ToString());
        }
    }

    /// <summary>"Type", or "Type#2", "Type#3"… for the second, third… component of one type on an object.</summary>
    private static string ComponentKey(SceneObject owner, Component c)
    {
        var type = c.GetType();
        var n = 0;
        var comps = owner.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i].IsDestroyed || comps[i].GetType() != type)
            {
                continue;
            }

            n++;
            if (ReferenceEquals(comps[i], c))
            {
                break;
            }
        }

        return n > 1 ? type.Name + "#" + n.ToString(Num.Culture) : type.Name;
    }

    private static PropertyInfo? ListenersOf(Type type) => ListenerProperties.GetOrAdd(type, static t =>
    {
        var isEvent = t == typeof(UIEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UIEvent<>));
        return isEvent ? t.GetProperty(nameof(UIEvent.PersistentListeners)) : null;
    });

    /// <summary>A component's public fields and marked properties, the base class's first.</summary>
    private static Member[] MembersOfComponent(Type type) => ComponentMembers.GetOrAdd(type, static t => Collect(t, autoProperties: false));

    /// <summary>
    /// A nested value's public fields and marked properties; a C# record's auto-properties too (a positional record
    /// keeps its data in them). Other classes' properties are left out: a field holding a service object would
    /// otherwise drag the whole world into the dump.
    /// </summary>
    private static Member[] MembersOfRecord(Type type) => RecordMembers.GetOrAdd(type, static t => Collect(t, autoProperties: IsRecord(t)));

    // The compiler gives every record, class or struct, a PrintMembers method; nothing else has one by accident.
    private static bool IsRecord(Type type) =>
        type.GetMethod("PrintMembers", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(StringBuilder)]) != null;

    private static Member[] Collect(Type type, bool autoProperties)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        var members = new List<Member>();
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var t = chain[i];
            foreach (var f in t.GetFields(Declared))
            {
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    members.Add(new Member(f.Name, f.GetValue, f.IsDefined(typeof(SecretAttribute))));
                }
            }

            foreach (var p in t.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true })
                {
                    continue;
                }

                var marked = p.GetCustomAttribute<DumpAttribute>();
                var auto = autoProperties && t.GetField($"<{p.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic) != null;
                if (marked == null && !auto)
                {
                    continue;
                }

                members.Add(new Member(marked?.Name ?? p.Name, p.GetValue, p.IsDefined(typeof(SecretAttribute))));
            }
        }

        return members.ToArray();
    }
}
