using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Settings;

namespace Zelvano.StoreWriter;

/// <summary>
/// What frame N writes, and what a store must hold after frame F was the last one committed. The test links
/// this file, so the writer and the check cannot drift apart.
/// </summary>
internal static class FrameKeys
{
    public const string Frame = "frame";
    public const string Half = "half";
    public const string Text = "text";
    public const string Every3 = "every3";
    public const string Every7 = "every7";
    public const string Long = "long";
    public const string Rare = "rare";

    // Every this many frames the store is cleared before the frame's writes.
    public const int ClearEvery = 25;

    // Rarer than the clearing, so after a clear the key is missing for a while.
    public const int RareEvery = 40;

    public static void Write(ISettingsStore store, int n)
    {
        if (n % ClearEvery == 0)
        {
            store.DeleteAll();
        }

        store.SetInt(Frame, n);
        store.SetFloat(Half, n * 0.5f);
        store.SetString(Text, "frame " + Num.G(n));
        if (n % 3 == 0)
        {
            store.SetInt(Every3, n);
        }

        if (n % 7 == 0)
        {
            store.SetString(Every7, "seven " + Num.G(n));
        }

        // Some frames carry a text longer than a page, so their transaction spans several pages.
        if (n % 5 == 0)
        {
            store.SetString(Long, LongText(n));
        }

        if (n % RareEvery == 0)
        {
            store.SetFloat(Rare, n / 3f);
        }
    }

    /// <summary>Every key and value the store holds once frame <paramref name="f"/> is the last one committed.</summary>
    public static Dictionary<string, SettingValue> Expected(int f)
    {
        var expected = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        if (f <= 0)
        {
            return expected;
        }

        expected[Frame] = SettingValue.Of(f);
        expected[Half] = SettingValue.Of(f * 0.5f);
        expected[Text] = SettingValue.Of("frame " + Num.G(f));

        // A sometimes-key holds its latest frame since the last clear, which happened before that frame's writes.
        var cleared = f - (f % ClearEvery);
        var every3 = LatestMultiple(f, 3, cleared);
        if (every3 > 0)
        {
            expected[Every3] = SettingValue.Of(every3);
        }

        var every7 = LatestMultiple(f, 7, cleared);
        if (every7 > 0)
        {
            expected[Every7] = SettingValue.Of("seven " + Num.G(every7));
        }

        var longFrame = LatestMultiple(f, 5, cleared);
        if (longFrame > 0)
        {
            expected[Long] = SettingValue.Of(LongText(longFrame));
        }

        var rare = LatestMultiple(f, RareEvery, cleared);
        if (rare > 0)
        {
            expected[Rare] = SettingValue.Of(rare / 3f);
        }

        return expected;
    }

    public static string LongText(int n) => Num.G(n) + new string((char)('a' + (n % 26)), 6000) + Num.G(n);

    private static int LatestMultiple(int f, int step, int notBefore)
    {
        var m = f - (f % step);
        return m >= notBefore && m > 0 ? m : 0;
    }
}
