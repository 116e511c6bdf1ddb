using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

/// <summary>
/// Steps through <see cref="colorList"/> every <see cref="changeTime"/> seconds and shows the colours on its own
/// object's 3D text, sprite and mesh. A mesh blends towards the current colour at <see cref="changeSpeed"/> a
/// second; a text or a sprite takes a colour only through <see cref="SetColor"/> (at set-up, in frames with
/// <see cref="SuOnPlayerupdate"/>, and while paused). The mesh's own copy of its material is changed, so other
/// objects sharing the material keep their colour.
/// </summary>
/// <remarks>
/// The countdown starts at 0, so the first frame already steps: the start colour shows at once and the mesh
/// begins blending towards the next one. Later steps come every <see cref="changeTime"/> seconds plus the frame in
/// which the countdown is reloaded.
/// </remarks>
public sealed class VKTAnimateColors : Behaviour
{
    public List<Color> colorList = new();

    public int colorIndex;

    /// <summary>Pick the index at random at set-up, and in every frame while <see cref="SuOnPlayerupdate"/> is set.</summary>
    public bool randomStartColor = true;

    /// <summary>Apply the current colour at once in every frame (after a fresh pick when <see cref="randomStartColor"/> is set).</summary>
    public bool SuOnPlayerupdate;

    /// <summary>Seconds between steps; 0 or less stops stepping.</summary>
    public float changeTime = 1f;

    public float changeTimeCount;

    /// <summary>The mesh's blend rate, a fraction a second.</summary>
    public float changeSpeed = 1f;

    /// <summary>Frozen: every frame snaps the targets to the current colour, with no stepping and no blending.</summary>
    public bool isPaused;

    public bool isLooping = true;

    [NotCloned] private TextMesh? text;
    [NotCloned] private SpriteRenderer? sprite;
    [NotCloned] private MeshRenderer? mesh;

    protected override void Start()
    {
        text = GetComponent<TextMesh>();
        sprite = GetComponent<SpriteRenderer>();
        mesh = GetComponent<MeshRenderer>();
        if (randomStartColor)
        {
            colorIndex = Random.Range(0, colorList.Count);
        }

        SetColor(colorIndex);
    }

    /// <summary>Shows <c>colorList[setValue]</c> at once on the 3D text, then the sprite, then the mesh; the index stays as it is.</summary>
    public void SetColor(int setValue)
    {
        // A scene's bad index shows nothing rather than stopping the frame.
        if ((uint)setValue >= (uint)colorList.Count)
        {
            return;
        }

        var c = colorList[setValue];
        if (text != null)
        {
            text.color = c;
        }

        if (sprite != null)
        {
            sprite.color = c;
        }

        if (mesh != null)
        {
            mesh.material.color = c;
        }
    }

    public void Pause(bool pauseState) => isPaused = pauseState;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (SuOnPlayerupdate)
        {
            if (randomStartColor)
            {
                colorIndex = Random.Range(0, colorList.Count);
            }

            SetColor(colorIndex);
        }

        if (isPaused)
        {
            SetColor(colorIndex);
            return;
        }

        if (changeTime > 0f)
        {
            if (changeTimeCount > 0f)
            {
                changeTimeCount -= dt;
            }
            else
            {
                changeTimeCount = changeTime;
                Step();
            }
        }

        if (mesh != null && (uint)colorIndex < (uint)colorList.Count)
        {
            var material = mesh.material;
            material.color = Color.Lerp(material.color, colorList[colorIndex], changeSpeed * dt);
        }
    }

    private void Step()
    {
        if (colorIndex < colorList.Count - 1)
        {
            colorIndex++;
        }
        else if (isLooping)
        {
            colorIndex = 0;
        }
    }
}
