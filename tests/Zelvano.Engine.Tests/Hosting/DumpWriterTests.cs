/*
 * Checks the JSON dump of a world: its header, the list of objects and components, the form of
 * each kind of value, references, and the masking of secrets. BuildAndDump sets up one scene full
 * of awkward values, steps it three times and returns the world with its dump; several tests parse
 * that text and examine one side of it, using Obj to pick an object by path. Where the spelling of
 * a number matters, the raw text is searched instead, since parsing would hide it. The caller
 * disposes the returned world.
 */
using System.Numerics;
using System.Text.Json;
using Zelvano.Engine;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Tests.Hosting;

public class DumpWriterTests
{
    public enum Mode
    {
        Calm,
        Wild,
    }

    /// <summary>
    /// Being a record, it is dumped by its properties, unlike Service.
    /// </summary>
    public sealed record Entry(string Name, int Score);

    /// <summary>Not a record: its properties are its own business, only its public fields are data.</summary>
    public sealed class Service
    {
        public int field = 1;

        public int Count { get; set; } = 5;
    }

    /// <summary>
    /// Plain data that refers to its own type and holds a secret, so the dump has to descend into
    /// it and still mask what it finds there.
    /// </summary>
    public sealed class Lap
    {
        public int number;
        public float time;
        public Lap? next;

        [Secret] public string token = "lap-token";
    }

    /// <summary>A component with one field of every kind a dump must write.</summary>
    public sealed class Everything : Behaviour
    {
        public float tenth = 0.1f;
        /// <summary>
        /// Eight digits, one more than a dumped float keeps, so 1.234568E+07 is expected.
        /// </summary>
        public float big = 12345678f;
        public float nan = float.NaN;
        public float up = float.PositiveInfinity;
        public float down = float.NegativeInfinity;
        /// <summary>
        /// In double arithmetic this sum is 0.30000000000000004; the dump is expected to say 0.3.
        /// </summary>
        public double sum = 0.1 + 0.2;
        public int count = -3;
        /// <summary>
        /// Too large for an int and longer than seven digits, so it shows that whole numbers are
        /// not cut like floats.
        /// </summary>
        public long ticks = 1L << 40;
        public bool flag = true;
        /// <summary>
        /// Angle brackets and an accented letter, which a JSON writer may turn into escapes; the
        /// dump must not.
        /// </summary>
        public string rich = "<color=red>Ciao</color> è";
        public string? none;
        public Vector2 v2 = new(1f, -0.5f);
        /// <summary>
        /// JSON has no number for NaN, so this one part of the vector has to be written as a
        /// string.
        /// </summary>
        public Vector3 v3 = new(1f, 2f, float.NaN);
        public Quaternion rotation = Quaternion.Identity;
        public Color tint = Color.Yellow;
        public Mode mode = Mode.Wild;
        public SceneObject? target;
        public Transform? place;
        public SceneObject? template;
        public SceneObject? templatePart;
        public SceneObject? removed;
        public Component? second;
        public Everything? self;
        public Font? font;
        public int[] numbers = [1, 2, 3];
        public List<SceneObject?> list = new();
        public Dictionary<string, float> table = new() { ["a"] = 0.5f };
        public Lap lap = new() { number = 1, time = 2.5f, next = new Lap { number = 2 } };
        public Entry entry = new("Ada", 120);
        public Service service = new();
        /// <summary>
        /// A delegate is not data, and the field must be missing from the dump altogether.
        /// </summary>
        public Action? callback = () => { };

        [Secret] public string code = "abc123";

        /// <summary>
        /// The NotCloned mark does not keep a field out of the dump, where this one is expected as
        /// 0.
        /// </summary>
        [NotCloned] public int runtimeCount;

        /// <summary>
        /// Private and so not dumped itself, but it shows through Speed as 7 × 2 = 14.
        /// </summary>
        private readonly int hidden = 7;

        [Dump("speed")]
        public float Speed => hidden * 2f;

        /// <summary>
        /// Public, but without the Dump mark, so the dump leaves it out.
        /// </summary>
        public float NotDumped => hidden;
    }

    /// <summary>
    /// Added twice to the same object, with the id telling which of the two a dumped key stands
    /// for.
    /// </summary>
    public sealed class Marker : Behaviour
    {
        public int id;
    }

    /// <summary>
    /// Its methods serve as named targets for the handlers of the button and the slider. The bodies
    /// do nothing because only the target and the method name are checked.
    /// </summary>
    public sealed class Listener : Behaviour
    {
        public void Click()
        {
        }

        public void Changed(float value) => _ = value;
    }

    /// <summary>
    /// Single makes a missing path fail at once, and so would two objects that share one path.
    /// </summary>
    private static JsonElement Obj(JsonDocument doc, string path) =>
        doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path);

    private static (World World, string Json) BuildAndDump()
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true, Seed = 1 });
        world.Scenes.Register("Test", scene =>
        {
            // A template is not an object of the running scene: it is missing from the dumped list
            // and appears only where a field refers to it.
            var coin = scene.Template("Coin");
            var mesh = scene.Object("Mesh", coin);

            var holder = scene.Object("Holder");
            holder.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
            // The parts are chosen for their spelling: negative zero must come out as plain 0, and
            // 1e8 as 1E+08.
            holder.Transform.LocalPosition = new Vector3(0.1f, -0f, 1e8f);
            var other = scene.Object("Other", holder);
            other.Transform.LocalEulerAngles = new Vector3(0f, 0f, 370f);
            other.AddComponent<Marker>(m => m.id = 1);
            var second = other.AddComponent<Marker>(m => m.id = 2);
            var gone = scene.Object("Gone");
            var off = scene.Object("Off", holder);
            off.SetActive(false);
            scene.Object("Child Of Off", off);

            holder.AddComponent<Everything>(e =>
            {
                e.target = other;
                e.place = off.Transform;
                e.template = coin;
                e.templatePart = mesh;
                e.removed = gone;
                e.second = second;
                e.font = new Font("Main");
                e.list.Add(other);
                e.list.Add(null);
            });

            var button = scene.Object("Button");
            var listener = button.AddComponent<Listener>();
            // A persistent handler is given as a target and a method name, which can be written
            // down, unlike the lambda in the callback field.
            button.AddComponent<Button>().onClick.AddPersistent(listener, nameof(Listener.Click));
            button.AddComponent<Slider>(s => s.value = 0.25f).onValueChanged.AddPersistent(listener, nameof(Listener.Changed));
            button.AddComponent<Text>(t => t.text = "Play <b>now</b>").Enabled = false;
        });
        world.Scenes.LoadImmediate("Test");
        var e = world.Roots[0].GetComponent<Everything>()!;
        // A component that refers to itself must be written as a path, for descending into it
        // would never end.
        e.self = e;
        // Holder is the first root and Gone the second. Destroying Gone leaves the removed field
        // pointing at a dead object, which the dump has to write as null.
        world.DestroyImmediate(world.Roots[1]);
        world.Log.Info("line one\nline two");
        // At half speed, three steps of 0.2 s make 0.3 s of game time, the value the header test
        // expects.
        world.Time.TimeScale = 0.5f;
        world.Step(0.2f);
        world.Step(0.2f);
        world.Step(0.2f);
        return (world, DumpWriter.ToJson(world));
    }

    [Fact]
    public void TheHeaderCarriesSceneFramesTimeAndLog()
    {
        var (world, json) = BuildAndDump();
        using (world)
        using (var doc = JsonDocument.Parse(json))
        {
            var root = doc.RootElement;
            Assert.Equal("Test", root.GetProperty("scene").GetString());
            Assert.Equal(3, root.GetProperty("frame").GetInt32());
            // The raw text is searched because a small rounding error in the summed time would be
            // visible there.
            Assert.Contains("\"time\": 0.3,", json, StringComparison.Ordinal);
            Assert.Equal(0.5, root.GetProperty("timeScale").GetDouble());
            Assert.Equal(["line one\nline two"], root.GetProperty("log").EnumerateArray().Select(l => l.GetString()));
            // A parent comes directly before its children, and inactive objects are listed like
            // the others. The template and the destroyed object are missing.
            Assert.Equal(
                ["Holder", "Holder/Other", "Holder/Off", "Holder/Off/Child Of Off", "Button"],
                root.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()));
        }
    }

    [Fact]
    public void ObjectsCarryPlacementActivityAndComponentKeys()
    {
        var (world, json) = BuildAndDump();
        using (world)
        using (var doc = JsonDocument.Parse(json))
        {
            var holder = Obj(doc, "Holder");
            Assert.Equal("Untagged", holder.GetProperty("tag").GetString());
            Assert.Contains("\"position\": [0.1, 0, 1E+08]", json, StringComparison.Ordinal);
            Assert.Contains("\"euler\": [0, 270, 0]", json, StringComparison.Ordinal);

            // World angles of a child: the parent's turn added, 370 read as 10.
            var other = Obj(doc, "Holder/Other");
            var euler = other.GetProperty("euler").EnumerateArray().Select(a => a.GetDouble()).ToArray();
            // The combined angles carry small float errors, so they are rounded before the
            // comparison, but only after a check that none has come out below 0 or at 360.
            Assert.All(euler, a => Assert.InRange(a, 0, 359.9999));
            Assert.Equal([0, 270, 10], euler.Select(a => Math.Round(a, 3)));
            var markers = other.GetProperty("components");
            // The first component of a type is keyed by the type's name alone; the next one gets
            // #2.
            Assert.Equal(["Marker", "Marker#2"], markers.EnumerateObject().Select(p => p.Name));
            Assert.Equal(2, markers.GetProperty("Marker#2").GetProperty("id").GetInt32());

            Assert.False(Obj(doc, "Holder/Off").GetProperty("active").GetBoolean());
            // This child was not switched off itself. It is inactive through its parent, so the
            // dump gives the state in effect and not the object's own switch.
            Assert.False(Obj(doc, "Holder/Off/Child Of Off").GetProperty("active").GetBoolean());
            Assert.True(other.GetProperty("active").GetBoolean());

            var text = Obj(doc, "Button").GetProperty("components").GetProperty("Text");
            // A disabled component is still written with its fields; only the enabled flag tells
            // the difference.
            Assert.False(text.GetProperty("enabled").GetBoolean());
            Assert.Equal("Play <b>now</b>", text.GetProperty("text").GetString());
        }
    }

    [Fact]
    public void FieldValuesAreWrittenByKind()
    {
        var (world, json) = BuildAndDump();
        using (world)
        using (var doc = JsonDocument.Parse(json))
        {
            var e = Obj(doc, "Holder").GetProperty("components").GetProperty("Everything");
            Assert.True(e.GetProperty("enabled").GetBoolean());
            // The comma is part of the match: without it, a longer spelling such as 0.10000000149
            // would pass too.
            Assert.Contains("\"tenth\": 0.1,", json, StringComparison.Ordinal);
            Assert.Contains("\"big\": 1.234568E+07,", json, StringComparison.Ordinal);
            Assert.Contains("\"sum\": 0.3,", json, StringComparison.Ordinal);
            Assert.Equal("NaN", e.GetProperty("nan").GetString());
            Assert.Equal("Infinity", e.GetProperty("up").GetString());
            Assert.Equal("-Infinity", e.GetProperty("down").GetString());
            Assert.Equal(-3, e.GetProperty("count").GetInt32());
            Assert.Equal(1L << 40, e.GetProperty("ticks").GetInt64());
            Assert.True(e.GetProperty("flag").GetBoolean());
            Assert.Equal("<color=red>Ciao</color> è", e.GetProperty("rich").GetString());
            // GetString undoes escapes, so the raw text is searched as well to show that the
            // brackets and the accent were written as they are.
            Assert.Contains("<color=red>Ciao</color> è", json, StringComparison.Ordinal);
            Assert.Equal(JsonValueKind.Null, e.GetProperty("none").ValueKind);
            Assert.Contains("\"v2\": [1, -0.5]", json, StringComparison.Ordinal);
            Assert.Contains("\"v3\": [1, 2, \"NaN\"]", json, StringComparison.Ordinal);
            Assert.Contains("\"rotation\": [0, 0, 0, 1]", json, StringComparison.Ordinal);
            // Seven significant digits are kept, and leading zeros do not count: 0.9215686 has
            // seven decimals, 0.01568628 has eight.
            Assert.Contains("\"tint\": [1, 0.9215686, 0.01568628, 1]", json, StringComparison.Ordinal);
            Assert.Equal("Wild", e.GetProperty("mode").GetString());
            Assert.Equal([1, 2, 3], e.GetProperty("numbers").EnumerateArray().Select(n => n.GetInt32()));
            Assert.Equal(0.5, e.GetProperty("table").GetProperty("a").GetDouble());
            Assert.Equal(14, e.GetProperty("speed").GetInt32());
            Assert.Equal(0, e.GetProperty("runtimeCount").GetInt32());
            Assert.False(e.TryGetProperty("NotDumped", out _));
            Assert.False(e.TryGetProperty("hidden", out _));
            Assert.False(e.TryGetProperty("callback", out _));

            var lap = e.GetProperty("lap");
            Assert.Equal(1, lap.GetProperty("number").GetInt32());
            Assert.Equal(2.5, lap.GetProperty("time").GetDouble());
            Assert.Equal(2, lap.GetProperty("next").GetProperty("number").GetInt32());
            // The end of the chain is written as null and not left out.
            Assert.Equal(JsonValueKind.Null, lap.GetProperty("next").GetProperty("next").ValueKind);
            var entry = e.GetProperty("entry");
            Assert.Equal(("Ada", 120), (entry.GetProperty("Name").GetString(), entry.GetProperty("Score").GetInt32()));
            // Count is a property of an ordinary class, so only the public field remains.
            Assert.Equal(["field"], e.GetProperty("service").EnumerateObject().Select(p => p.Name));
        }
    }

    [Fact]
    public void SecretsNeverReachTheDump()
    {
        var (world, json) = BuildAndDump();
        using (world)
        using (var doc = JsonDocument.Parse(json))
        {
            var e = Obj(doc, "Holder").GetProperty("components").GetProperty("Everything");
            // A secret field keeps its name in the dump and loses its value, also when it lies
            // inside nested data.
            Assert.Equal("***", e.GetProperty("code").GetString());
            Assert.Equal("***", e.GetProperty("lap").GetProperty("token").GetString());
            // Searching the whole text covers places the two lookups above miss, such as the token
            // of the second Lap.
            Assert.DoesNotContain("abc123", json, StringComparison.Ordinal);
            Assert.DoesNotContain("lap-token", json, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ReferencesAreWrittenAsPathsTemplatesAssetsOrNull()
    {
        var (world, json) = BuildAndDump();
        using (world)
        using (var doc = JsonDocument.Parse(json))
        {
            var e = Obj(doc, "Holder").GetProperty("components").GetProperty("Everything");
            Assert.Equal("Holder/Other", e.GetProperty("target").GetString());
            // A Transform is written like its object, by the object's path alone.
            Assert.Equal("Holder/Off", e.GetProperty("place").GetString());
            Assert.Equal("template:Coin", e.GetProperty("template").GetString());
            Assert.Equal("template:Coin/Mesh", e.GetProperty("templatePart").GetString());
            Assert.Equal(JsonValueKind.Null, e.GetProperty("removed").ValueKind);
            // A component is written as its object's path, a # and its key. The key here is
            // Marker#2, hence the two signs.
            Assert.Equal("Holder/Other#Marker#2", e.GetProperty("second").GetString());
            Assert.Equal("Holder#Everything", e.GetProperty("self").GetString());
            Assert.Equal("asset:Main", e.GetProperty("font").GetString());
            // An empty entry keeps its place in the list as null, so the positions of the others
            // do not shift.
            Assert.Equal(["Holder/Other", null], e.GetProperty("list").EnumerateArray().Select(r => r.GetString()));

            var button = Obj(doc, "Button").GetProperty("components");
            var click = Assert.Single(button.GetProperty("Button").GetProperty("onClick").EnumerateArray());
            Assert.Equal("Button#Listener", click.GetProperty("target").GetString());
            Assert.Equal("Click", click.GetProperty("operation").GetString());
            var changed = Assert.Single(button.GetProperty("Slider").GetProperty("onValueChanged").EnumerateArray());
            // Changed takes the slider's float as its argument, and passValue records that the
            // value is handed on.
            Assert.Equal(("Changed", true), (changed.GetProperty("operation").GetString(), changed.GetProperty("passValue").GetBoolean()));
            Assert.Equal(0.25, button.GetProperty("Slider").GetProperty("value").GetDouble());
        }
    }

    [Fact]
    public void ObjectsKeptAcrossALoadAreDumpedWithTheNewScene()
    {
        using var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        world.Scenes.Register("One", s => s.Object("Music"));
        world.Scenes.Register("Two", s => s.Object("Floor"));
        world.Scenes.LoadImmediate("One");
        world.KeepOnLoad(world.Roots[0]);
        // The new scene is requested here and is in place by the end of the next step, unlike with
        // LoadImmediate.
        world.Scenes.Load("Two");
        world.Step(0.02f);

        using var doc = JsonDocument.Parse(DumpWriter.ToJson(world));
        Assert.Equal("Two", doc.RootElement.GetProperty("scene").GetString());
        // The object carried over from the first scene comes before those of the new one.
        Assert.Equal(["Music", "Floor"], doc.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()));
    }

    /// <summary>
    /// The tiny negative angle is the hard case: adding 360 to it in float arithmetic gives exactly
    /// 360, which must be written as 0. An angle just below 360 has to stay as it is.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(720.5f, 0.5f)]
    [InlineData(-0.000001f, 0f)]
    [InlineData(359.9999f, 359.9999f)]
    public void AnglesAreWrittenIn0To360(float angle, float written) => Assert.Equal(written, DumpWriter.WrapForDump(angle));

    /// <summary>
    /// Seven significant digits at most, no trailing zeros, an exponent for the eight-digit number,
    /// and no minus sign on zero.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1234f, "1234")]
    [InlineData(12.5f, "12.5")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(-0f, "0")]
    [InlineData(float.NaN, "NaN")]
    public void FloatsUseTheGamesGeneralFormat(float value, string text) => Assert.Equal(text, DumpWriter.FloatText(value));
}
