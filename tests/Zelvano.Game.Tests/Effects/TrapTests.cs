/*
 * Tests five small scene scripts, each in a scene built for it and stepped at 50 frames a second.
 * The trap and the portal share one set-up: Trigger makes a sphere trigger and a ball, and Enter
 * moves the ball in and out again to cause one entry. The teleport is called directly, the hiding
 * object is only waited for, and the tapped one gets pointer input. Most checks stand in pairs
 * just before and just after a moment, so a changed duration in a script shows up here.
 */
using System.Numerics;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;
using Zelvano.Game.Effects;

namespace Zelvano.Game.Tests.Effects;

/// <summary>The trap, the teleport, the portal, the object that hides itself and the one that bursts when tapped.</summary>
public class TrapTests
{
    private const float Dt = 0.02f;
    /// <summary>
    /// Ten units off, far beyond the 1.3 at which the trigger's and the ball's radii touch.
    /// </summary>
    private static readonly Vector3 Outside = new(0f, 0f, -10f);

    /// <summary>A trigger at the origin and a ball outside it that a test moves in and out.</summary>
    private static EffectsWorld Trigger(Action<SceneBuilder, SceneObject> build) =>
        EffectsWorld.Load(scene =>
        {
            var trigger = scene.Object("Trappola");
            trigger.AddComponent<SphereCollider>(c =>
            {
                c.isTrigger = true;
                c.radius = 1f;
            });
            var ball = scene.Object("Palla");
            ball.Transform.LocalPosition = Outside;
            ball.AddComponent<SphereCollider>(c => c.radius = 0.3f);
            // The test adds its script last, when the trigger already has its collider and the
            // ball is in place.
            build(scene, trigger);
        });

    /// <summary>
    /// One entry takes two frames. The frame outside is needed: without it the ball would still be
    /// inside at the next call, and no new entry would be counted.
    /// </summary>
    private static void Enter(EffectsWorld w)
    {
        w.Find("Palla").Transform.Position = Vector3.Zero;
        w.Frames(1, Dt);
        w.Find("Palla").Transform.Position = Outside;
        w.Frames(1, Dt);
    }

    private static EffectsWorld Trap() =>
        Trigger((scene, trap) =>
        {
            var glitch = scene.Object("CameraGlitch");
            // Starts switched off, so finding it on later proves that the trap did it.
            glitch.SetActive(false);
            var warning = scene.Object("Avviso").AddComponent<Text>();
            trap.AddComponent<TrappolaOrb>(t =>
            {
                t.CameraGlitch = glitch;
                t.TestoAvvisoTrappola = warning;
            });
        });

    [Fact]
    public void TwoEntriesFourSecondsApartEndTheGlitchAndTheWarningTenSecondsAfterTheFirst()
    {
        using var w = Trap();
        w.Frames(2, Dt);
        Enter(w);
        Assert.True(w.Find("CameraGlitch").ActiveSelf);
        Assert.Equal("Attenzione Camera Danneggiata. attendere supporto remoto!", w.Get<Text>("Avviso").text);

        w.Seconds(4f, Dt);
        Enter(w);
        // At the end of this stretch 9.86 seconds have passed since the first entry, and the next
        // 0.2 bring 10.06. Had the second entry, at 4.04, restarted the count, the glitch would
        // last until 14.04.
        w.Seconds(5.8f, Dt);
        Assert.True(w.Find("CameraGlitch").ActiveSelf);
        w.Seconds(0.2f, Dt);
        Assert.False(w.Find("CameraGlitch").ActiveSelf);
        Assert.Equal(string.Empty, w.Get<Text>("Avviso").text);

        // The later entry's countdown ends four seconds on and clears them once more.
        w.Seconds(4f, Dt);
        Assert.False(w.Find("CameraGlitch").ActiveSelf);
        // Both countdowns have run out by now, the second at about 14.04 of 14.06 seconds, and
        // neither may leave a routine behind.
        Assert.Equal(0, w.World.RoutineCount);
    }

    [Fact]
    public void ATrapSwitchedOffBeforeItsCountdownEndsLeavesTheGlitchOn()
    {
        using var w = Trap();
        w.Frames(2, Dt);
        Enter(w);
        // Switching the object off stops its countdown, and nothing else clears the glitch. Twelve
        // seconds are more than the ten it would have taken.
        w.Find("Trappola").SetActive(false);
        w.Seconds(12f, Dt);
        Assert.True(w.Find("CameraGlitch").ActiveSelf);
        Assert.NotEqual(string.Empty, w.Get<Text>("Avviso").text);
    }

    private static EffectsWorld Teleport() =>
        EffectsWorld.Load(scene =>
        {
            var flash = scene.Template("Lampo");
            // Thirty seconds outlast the whole test, so the flashes add up and can be counted.
            flash.AddComponent<VKTRemoveAfterTime>(r => r.removeAfterTime = 30f);
            var ship = scene.Object("Navicella");
            var pad = scene.Object("Pedana");
            // Away from the ship's place, so the position check can tell whether a flash appears
            // at the pad or at the ship.
            pad.Transform.LocalPosition = new Vector3(4f, 1f, 2f);
            pad.AddComponent<Teletrasporto>(t =>
            {
                t.navicella = ship;
                t.effetto = flash;
            });
        });

    [Fact]
    public void TwoTeleportsInARowMakeTwoVanishingFlashesAndOneReappearanceAfterTheCountThatRanOn()
    {
        using var w = Teleport();
        w.Frames(1, Dt);
        var teleport = w.Get<Teletrasporto>("Pedana");
        teleport.teletrasportami();
        w.Seconds(1f, Dt);
        // Called while the ship is already hidden: it adds a flash but does not restart the count.
        teleport.teletrasportami();
        Assert.Equal(2, w.Count("Lampo"));
        Assert.False(w.Find("Navicella").ActiveSelf);
        Assert.All(w.World.Roots.Where(r => r.Name == "Lampo"), f => Assert.Equal(new Vector3(4f, 1f, 2f), f.Transform.Position));

        // Three seconds from the first teleport, not from the second.
        w.Seconds(1.95f, Dt);
        Assert.False(w.Find("Navicella").ActiveSelf);
        w.Seconds(0.1f, Dt);
        Assert.True(w.Find("Navicella").ActiveSelf);
        // Two flashes for vanishing and a single one for coming back.
        Assert.Equal(3, w.Count("Lampo"));
        Assert.False(teleport.avviatempo);
        Assert.Equal(Teletrasporto.LaterHidingSeconds, teleport.tempo);

        // Every later teleport hides the ship for 0.8 seconds.
        teleport.teletrasportami();
        // The limits are 0.78 and 0.84 seconds. The shorter time applies because the first
        // reappearance has set tempo to it.
        w.Seconds(0.78f, Dt);
        Assert.False(w.Find("Navicella").ActiveSelf);
        w.Seconds(0.06f, Dt);
        Assert.True(w.Find("Navicella").ActiveSelf);
    }

    [Fact]
    public void WhateverPassesThePortalGivesTheTubeOneOfItsMaterials()
    {
        Material[] materials = [new("Neon"), new("Brace"), new("Ghiaccio")];
        var shared = new Material("Tubo");
        using var w = Trigger((scene, portal) =>
        {
            var tube = scene.Object("Tubo");
            tube.AddComponent<MeshRenderer>(r => r.sharedMaterial = shared);
            portal.AddComponent<portale>(p =>
            {
                p.Tube = tube;
                p.Materiali = [.. materials];
            });
        });
        w.Frames(2, Dt);
        // Before any entry the tube must still have its own material, so what is seen later comes
        // from the portal.
        Assert.Same(shared, w.Get<MeshRenderer>("Tubo").RenderMaterial);
        var seen = new HashSet<Material?>();
        // If the three are picked evenly, the chance that one stays unseen in fifteen entries is
        // about 3 × (2/3)^15, or 0.7 %.
        for (var i = 0; i < 15; i++)
        {
            Enter(w);
            seen.Add(w.Get<MeshRenderer>("Tubo").RenderMaterial);
        }

        // Equal sets mean two things: no material is left out, and nothing else, such as the
        // tube's first material, turns up after an entry.
        Assert.Equal(materials.ToHashSet<Material?>(), seen);
    }

    [Fact]
    public void AnObjectHidesItselfFiveSecondsAfterSetUpAndStaysHidden()
    {
        using var w = EffectsWorld.Load(scene => scene.Object("Cartello").AddComponent<TempoNascondiOggetto>());
        // 4.95 and then 5.05 seconds close in on the five. The ten after that show that it does
        // not come back.
        w.Seconds(4.95f, Dt);
        Assert.True(w.Find("Cartello").ActiveSelf);
        w.Seconds(0.1f, Dt);
        Assert.False(w.Find("Cartello").ActiveSelf);
        w.Seconds(10f, Dt);
        Assert.False(w.Find("Cartello").ActiveSelf);
    }

    [Fact]
    public void ATappedObjectLeavesExactlyOneExplosionAndIsGoneFromTheNextFrameOn()
    {
        using var w = EffectsWorld.Load(scene =>
        {
            EffectsWorld.MainCameraAt(scene, Vector3.Zero);
            var boom = scene.Template("Esplosione");
            var crystal = scene.Object("Cristallo");
            crystal.Transform.LocalPosition = new Vector3(0f, 0f, 6f);
            crystal.AddComponent<SphereCollider>(c => c.radius = 0.8f);
            crystal.AddComponent<DistruggiTouch>(d => d.ESPLOSIONE = boom);
        });
        w.Frames(1, Dt);
        var input = w.World.Input;
        // The pixel depends on the world's screen size: it has to fall on the crystal, which lies
        // straight ahead of the camera.
        input.PointerDown(640f, 360f);
        w.Frames(1, Dt);
        Assert.Equal(1, w.Count("Esplosione"));
        Assert.Equal(0, w.Count("Cristallo"));
        Assert.Equal(new Vector3(0f, 0f, 6f), w.World.Roots.Single(r => r.Name == "Esplosione").Transform.Position);

        // Holding the press, or tapping the same place again, finds nothing left to burst.
        w.Frames(3, Dt);
        // The press has to be let go before it can count as a new tap.
        input.PointerUp();
        w.Frames(1, Dt);
        input.PointerDown(640f, 360f);
        w.Frames(2, Dt);
        Assert.Equal(1, w.Count("Esplosione"));
    }
}
