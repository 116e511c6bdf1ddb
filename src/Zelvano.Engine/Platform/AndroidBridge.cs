using System.Globalization;

namespace Zelvano.Engine.Platform;

/// <summary>A Java object on the far side of the Android bridge: its class and a handle the bridge knows it by.</summary>
public sealed class AndroidJavaObject
{
    internal AndroidJavaObject(string className, int handle)
    {
        ClassName = className;
        Handle = handle;
    }

    public string ClassName { get; }

    public int Handle { get; }

    public override string ToString() => ClassName + "#" + Handle.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One call made through the bridge: what was asked, of what, and with which arguments (as text).</summary>
public sealed record AndroidCall(string Operation, string Target, string Member, IReadOnlyList<string> Arguments);

/// <summary>
/// The engine's way to Android's own classes: create an object, read a class's static string, call a method,
/// reach the game's activity. Arguments are strings or objects that the bridge handed out.
/// </summary>
public interface IAndroidBridge
{
    AndroidJavaObject NewObject(string className);

    string GetStaticString(string className, string field);

    void Call(AndroidJavaObject target, string method, params object[] arguments);

    AndroidJavaObject CurrentActivity();
}

/// <summary>
/// The bridge of a build that is not running on Android: it answers with the platform's values for the classes
/// the game uses and keeps every call, in order, so what would reach Android can be checked (and dumped).
/// </summary>
public sealed class RecordingAndroidBridge : IAndroidBridge
{
    public const string IntentClass = "android.content.Intent";
    public const string ActivityClass = "android.app.Activity";

    private static readonly Dictionary<string, string> IntentStatics = new(StringComparer.Ordinal)
    {
        ["ACTION_SEND"] = "android.intent.action.SEND",
        ["EXTRA_SUBJECT"] = "android.intent.extra.SUBJECT",
        ["EXTRA_TEXT"] = "android.intent.extra.TEXT",
    };

    private readonly List<AndroidCall> calls = new();
    private int nextHandle = 1;

    public IReadOnlyList<AndroidCall> Calls => calls;

    public AndroidJavaObject NewObject(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        var o = new AndroidJavaObject(className, nextHandle++);
        calls.Add(new AndroidCall("new", className, "<init>", []));
        return o;
    }

    public string GetStaticString(string className, string field)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(field);
        calls.Add(new AndroidCall("getStatic", className, field, []));
        return className == IntentClass && IntentStatics.TryGetValue(field, out var value) ? value : string.Empty;
    }

    public void Call(AndroidJavaObject target, string method, params object[] arguments)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(arguments);
        var texts = new string[arguments.Length];
        for (var i = 0; i < arguments.Length; i++)
        {
            texts[i] = arguments[i]?.ToString() ?? "null";
        }

        calls.Add(new AndroidCall("call", target.ToString(), method, texts));
    }

    public AndroidJavaObject CurrentActivity()
    {
        var o = new AndroidJavaObject(ActivityClass, nextHandle++);
        calls.Add(new AndroidCall("activity", ActivityClass, "currentActivity", []));
        return o;
    }
}
