using System.Collections;
using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;
using Zelvano.Engine;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Effects;

/// <summary>
/// Jolts the main camera sideways and up and down around a rest position, with an amplitude that shrinks by
/// <see cref="decay"/> in every shaking frame, then puts the camera back. It shakes once by itself soon after it
/// starts (unless <see cref="playOnAwake"/> is cleared) and again at every <see cref="StartShake"/>.
/// </summary>
/// <remarks>
/// The decay is per frame, not per second: at 300 frames a second a decay of 0.8 is spent in a few hundredths of a
/// second, so a scene that wants a visible jolt uses a decay near 1. <see cref="shakeTime"/> only decides when the
/// camera goes back. The camera that moves is the main camera, looked up in every frame; <see cref="cameraObject"/>
/// only gives the rest position. With reduced motion the shake runs its course without moving the camera.
/// </remarks>
public sealed class VKTShakeCamera : Behaviour
{
    // Closer than this (squared) the camera counts as back on its rest position.
    private const float RestDistanceSquared = 1e-10f;

    public Transform? cameraObject;

    public Vector3 cameraOrigin;

    /// <summary>The amplitude now, per axis in world units; z shrinks with the others but moves nothing.</summary>
    public Vector3 strength;

    /// <summary>The amplitude every shake begins with: the scene's <see cref="strength"/>, saved at set-up.</summary>
    public Vector3 strengthDefault;

    public float decay = 0.8f;

    public float shakeTime = 1f;

    /// <summary>The length of every shake: the scene's <see cref="shakeTime"/>, saved at set-up.</summary>
    public float shakeTimeDefault;

    public bool playOnAwake = true;

    /// <summary>Seconds of game time before the shake of <see cref="playOnAwake"/>.</summary>
    public float delay;

    /// <summary>A shake is running, or the camera has not been put back yet.</summary>
    public bool isShaking;

    protected override void Start() => StartRoutine(SetUp());

    /// <summary>Restarts the shake at full amplitude and full length; the rest position stays as it was recorded.</summary>
    public void StartShake()
    {
        isShaking = true;
        strength = strengthDefault;
        shakeTime = shakeTimeDefault;
    }

    public IEnumerator WaitASec(float time)
    {
        yield return new WaitSeconds(time);
    }

    protected override void Update()
    {
        if (!isShaking)
        {
            return;
        }

        var main = Camera.Main(World)?.Transform;
        if (shakeTime > 0f)
        {
            shakeTime -= Time.DeltaTime;
            if (main != null && !SettingsKeys.MotionReduced(Settings))
            {
                var z = main.Position.Z;

                // The jolt is taken around the rest position each frame, never added to the last one.
                var shake = World.Randoms.Get(RandomStreams.Effects);
                var dx = shake.Range(-strength.X, strength.X);
                var dy = shake.Range(-strength.Y, strength.Y);
                main.Position = new Vector3(cameraOrigin.X + dx, cameraOrigin.Y + dy, z);
            }

            strength *= decay;
            return;
        }

        if (main != null && Vector3.DistanceSquared(main.Position, cameraOrigin) >= RestDistanceSquared)
        {
            shakeTime = 0f;
            main.Position = new Vector3(cameraOrigin.X, cameraOrigin.Y, main.Position.Z);
            isShaking = false;
        }
    }

    private IEnumerator SetUp()
    {
        cameraObject ??= FindWithTag(Camera.MainCameraTag)?.Transform;
        if (cameraObject != null)
        {
            cameraOrigin = cameraObject.Position;
        }

        strengthDefault = strength;
        shakeTimeDefault = shakeTime;
        if (!playOnAwake)
        {
            yield break;
        }

        yield return WaitASec(delay);
        StartShake();
    }
}
