/*
 * Checks what sharing a result does on Android and on the desktop. Share builds a scene with a
 * score label, a hidden notice and the sharing component, and the chosen platform decides which
 * way the text goes. Android calls are recorded by a bridge and compared one by one; on the
 * desktop the text is read back from the world's clipboard. The last test clicks the button in the
 * real game-over panel to show that the run's own score ends up in the sentence.
 */
using Zelvano.Engine.Platform;
using Zelvano.Engine.UI;
using Zelvano.Game.Online;

namespace Zelvano.Game.Tests.Online;

/// <summary>Sharing a result: the sentence, Android's send action call by call, the desktop's clipboard and notice.</summary>
public class ShareTests
{
    private const string Link = "https://store.test/zelvano";

    /// <summary>
    /// The label below reads "1500 " with a space at its end, yet the sentence must have exactly
    /// one space before "Su". The wording and punctuation are compared as they stand.
    /// </summary>
    private static readonly string Expected =
        "Ho Realizzato: 1500 Su Zelvano!. Sai fare meglio di me?. ' Non hai ZLV? SCARICALO DA QUI: " + Link;

    private static BoardFixture Share(RuntimePlatform platform) =>
        BoardFixture.Open(
            scene =>
            {
                var label = scene.Object("Punti").AddComponent<Text>(t => t.text = "1500 ");
                var notice = scene.Object("Copiato");
                // Hidden from the start, so seeing it active later proves that sharing showed it.
                notice.SetActive(false);
                scene.Object("Condividi").AddComponent<CondividiStats>(c =>
                {
                    c.TestoPunti = label;
                    c.avvisoCopiato = notice;
                });
            },
            new() { ["store.link"] = Link },
            w => w.Application.Platform = platform);

    [Fact]
    public void OnAndroidTheSendActionIsBuiltAndStartedInOrder()
    {
        using var f = Share(RuntimePlatform.Android);
        f.Frames(1);
        f.Get<CondividiStats>().shareText();

        var calls = ((RecordingAndroidBridge)f.World.Application.Android).Calls;
        // The order is part of the check: the intent is created and filled before the activity
        // starts it. The numbers after # tell the objects apart, so the last line shows that the
        // same intent that was filled is the one started.
        Assert.Equal(
            [
                "new android.content.Intent <init>",
                "getStatic android.content.Intent ACTION_SEND",
                "getStatic android.content.Intent EXTRA_SUBJECT",
                "getStatic android.content.Intent EXTRA_TEXT",
                "call android.content.Intent#1 setAction android.intent.action.SEND",
                "call android.content.Intent#1 setType text/plain",
                "call android.content.Intent#1 putExtra android.intent.extra.SUBJECT|ZLV Statistiche MuliPlayer",
                "call android.content.Intent#1 putExtra android.intent.extra.TEXT|" + Expected,
                "activity android.app.Activity currentActivity",
                "call android.app.Activity#2 startActivity android.content.Intent#1",
            ],
            calls.Select(c => $"{c.Operation} {c.Target} {c.Member}" + (c.Arguments.Count > 0 ? " " + string.Join("|", c.Arguments) : string.Empty)));
        // The clipboard stays empty: Android takes the send action instead of the copy, not as
        // well as it.
        Assert.Equal(string.Empty, f.World.Application.Clipboard.GetText());
    }

    [Fact]
    public void OnTheDesktopTheTextGoesToTheClipboardAndANoticeSaysSoForAMoment()
    {
        using var f = Share(RuntimePlatform.LinuxPlayer);
        f.Frames(1);
        var notice = f.World.Roots.First(r => r.Name == "Copiato");

        // The game-over screen may have stopped the clock: the notice still goes away.
        f.World.Time.TimeScale = 0f;
        f.Get<CondividiStats>().shareText();
        Assert.Equal(Expected, f.World.Application.Clipboard.GetText());
        Assert.True(notice.ActiveSelf);
        // Still shown after 60 frames and gone after 180 in all, with the time scale at 0. A timer
        // that counted scaled time would never end here.
        f.Frames(60);
        Assert.True(notice.ActiveSelf);
        f.Frames(120);
        Assert.False(notice.ActiveSelf);
        Assert.Empty(((RecordingAndroidBridge)f.World.Application.Android).Calls);
    }

    [Fact]
    public void TheGameOverShareSendsTheRunsScore()
    {
        using var world = new World(new WorldOptions { Seed = 3, ThrowOnCallbackError = true });
        world.Application.Platform = RuntimePlatform.LinuxPlayer;
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(Zelvano.Game.Scenes.Run.RunScene.Level1);
        world.Step(1f / 60f);
        var controller = world.FindWithTag(VKTPlayer.GameControllerTag)!.GetComponent<VKTGameController>()!;
        // Set before the panel is opened, so the panel's label picks it up. It must appear as
        // "2750", without decimals.
        controller.score = 2750f;
        var gameOver = world.Roots.First(r => r.Name == "FineGioco");
        gameOver.SetActive(true);
        var share = gameOver.FindChild("Condividi")!;
        // Gives the newly activated panel a frame to run before the click.
        world.Step(1f / 60f);
        Assert.True(world.UI.Click(share));
        world.Step(1f / 60f);
        // Compares the start alone, because no store link is configured in this world.
        Assert.StartsWith("Ho Realizzato: 2750 Su Zelvano!. ", world.Application.Clipboard.GetText(), StringComparison.Ordinal);
    }
}
