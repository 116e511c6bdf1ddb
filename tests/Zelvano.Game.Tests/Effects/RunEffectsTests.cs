/*
 * Runs the first level headless at 300 steps a second and checks what a player would see of its
 * effects. Load builds a fresh world for a test, Run advances it by simulated time, and Controller
 * leads to the ship and its rig. The tests then send a death message or press the teleport button
 * and compare camera, ship, flashes and materials before and after. Nothing is shared between
 * tests, so they may run in any order.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Game.Effects;
using Zelvano.Game.Glue;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests.Effects;

/// <summary>What the effects bring to the run as the game ships it: the death jolt, the teleport, the frames' lights.</summary>
public class RunEffectsTests
{
    private const float Dt = 1f / 300f;

    /// <summary>
    /// The fixed seed makes the random course the same in repeated runs. The scenes have to be
    /// registered before one can be loaded by name, and the caller disposes the world.
    /// </summary>
    private static World Load()
    {
        var world = new World(new WorldOptions { Seed = 3, ThrowOnCallbackError = true });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(RunScene.Level1);
        return world;
    }

    /// <summary>
    /// Rounding matters: 0.3 divided by a float 1/300 can come out a hair under 90, and a plain
    /// cast would then drop a step.
    /// </summary>
    private static void Run(World world, float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            world.Step(Dt);
        }
    }

    private static VKTGameController Controller(World world) => world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;

    [Fact]
    public void TheShipsDeathShakesTheCameraForAFewTenthsOfASecondAndPutsItBack()
    {
        using var world = Load();
        Run(world, 0.3f);
        var camera = Camera.Main(world)!.Transform;
        var rest = camera.Position;

        // The resting place is read before this message, so the offsets below measure the jolt
        // alone.
        Controller(world).playerObject!.Send(nameof(VKTPlayer.Die));
        var offsets = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            world.Step(Dt);
            offsets.Add(Vector3.Distance(rest, camera.Position));
        }

        // A jolt of up to a third of a unit that has faded to a few hundredths by a third of a second.
        Assert.InRange(offsets.Take(10).Max(), 0.05f, 0.5f);
        // The first 100 of the 150 samples are skipped, which leaves those from a third of a
        // second to half a second after the death.
        Assert.True(offsets.Skip(100).Max() < 0.07f, $"still {offsets.Skip(100).Max()} after a third of a second");
        Run(world, 0.05f);
        // Exact equality, not a tolerance: the camera must be set back to its rest, as a fading
        // jolt alone would leave a small error.
        Assert.Equal(rest, camera.Position);
        var shake = world.Roots.Single(r => r.Name == "Esplosione").GetComponent<VKTShakeCamera>()!;
        Assert.False(shake.isShaking);
    }

    [Fact]
    public void TheTeleportButtonHidesTheShipTurnsTheRigAndBringsTheShipBackWithTwoFlashes()
    {
        using var world = Load();
        Run(world, 0.3f);
        var controller = Controller(world);
        var ship = controller.playerObject!;
        var rig = controller.playerController!.Transform;
        var button = world.Roots.Single(r => r.Name == "HUD").FindChild("Teletrasporto")!;
        button.SetActive(true);
        Run(world, 0.05f);
        // Read right before the press, so that the half turn is measured from whatever roll the
        // rig already has.
        var roll = rig.EulerAngles.Z;

        Assert.True(world.UI.Click(button));
        world.Step(Dt);
        Assert.False(ship.ActiveSelf);
        Assert.Equal(180f, Mathf(rig.EulerAngles.Z - roll), 1);
        Assert.Equal(1, world.Roots.Count(r => r.Name == "EffettoTeletrasporto"));
        Assert.False(button.GetComponent<Zelvano.Engine.UI.Button>()!.interactable);

        // With the step after the press this makes 436 steps, about 1.453 seconds hidden. The next
        // 30 steps reach about 1.553, so the ship has to come back between the two.
        Run(world, 1.45f);
        Assert.False(ship.ActiveSelf);
        Run(world, 0.1f);
        Assert.True(ship.ActiveSelf);
        // Only flashes within two units of the ship count, so one left where the ship vanished
        // does not disturb the check.
        Assert.Equal(1, world.Roots.Count(r => r.Name == "EffettoTeletrasporto" && Vector3.Distance(r.Transform.Position, ship.Transform.Position) < 2f));
    }

    [Fact]
    public void AWreckIsNeverTeleportedBack()
    {
        using var world = Load();
        Run(world, 0.3f);
        var controller = Controller(world);
        var ship = controller.playerObject!;
        var teleport = world.Roots.Single(r => r.Name == "HUD").FindChild("Teletrasporto")!;
        teleport.SetActive(true);
        ship.Send(nameof(VKTPlayer.Die));
        Run(world, 0.1f);
        // The result of the click is left unchecked on purpose: whether or not the button takes
        // it, the ship must stay gone. Three seconds are about twice the usual hiding time.
        world.UI.Click(teleport);
        Run(world, 3f);
        Assert.False(ship.ActiveSelf);
        Assert.Equal(0, world.Roots.Count(r => r.Name == "EffettoTeletrasporto"));
    }

    [Fact]
    public void TheLightsOfASectionsFrameChaseRoundIt()
    {
        using var world = Load();
        Run(world, 1f);
        var frames = new List<SceneObject>();
        foreach (var r in world.Roots)
        {
            if (r.FindChild("Cornice") is { } f)
            {
                frames.Add(f);
            }
        }

        Assert.NotEmpty(frames);
        var renderer = frames[0].GetComponent<MeshRenderer>()!;
        var before = renderer.material.mainTextureOffset.X;
        Run(world, 0.5f);
        // 1.25 in half a second is 2.5 texture widths a second, held to two decimals.
        Assert.Equal(before + 1.25f, renderer.material.mainTextureOffset.X, 2);
        // Frames must not share a material, or moving one offset would move them all. The scene
        // needs two frames by now, since a single one would be compared with itself.
        Assert.NotSame(renderer.material, frames[^1].GetComponent<MeshRenderer>()!.material);
    }

    /// <summary>
    /// Inside this class the plain name Mathf means this method, so the engine's class has to be
    /// called by its full name.
    /// </summary>
    private static float Mathf(float degrees) => Zelvano.Engine.Mathematics.Mathf.WrapAngle(degrees);
}
