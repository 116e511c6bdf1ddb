using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

/// <summary>
/// The player's own ship colours: one colour for the hull, one for the wings, one for the engine, each stored as
/// "#RRGGBB" under its own key (empty: the part keeps the template's colour). A stored value that cannot be read
/// spoils the whole scheme: the ship shows its template colours and the log says so once.
/// </summary>
public static class SchemaNavicella
{
    /// <summary>The ship's parts by object name, with their keys and names on screen.</summary>
    public static readonly (string Part, string Key, string Caption)[] Parts =
    [
        ("Scafo", SettingsKeys.NavicellaScafo, "SCAFO"),
        ("Ali", SettingsKeys.NavicellaAli, "ALI"),
        ("Ugello", SettingsKeys.NavicellaMotore, "MOTORE"),
    ];

    /// <summary>Colours darker than this (the brightest channel) would lose the ship in the tunnel: the parts refuse them.</summary>
    public const float MinBrightness = 0.2f;

    public static bool Visible(Color color) => MathF.Max(color.R, MathF.Max(color.G, color.B)) >= MinBrightness;

    /// <summary>The stored scheme, a colour or null (the template's) for each of <see cref="Parts"/>.</summary>
    public static Color?[] Read(ISettingsStore settings, Log log)
    {
        var scheme = new Color?[Parts.Length];
        for (var i = 0; i < Parts.Length; i++)
        {
            var stored = settings.HasKey(Parts[i].Key) ? settings.GetString(Parts[i].Key) : string.Empty;
            if (stored.Length == 0)
            {
                continue;
            }

            if (!ColorCode.TryParseHex(stored, out var color) || !Visible(color))
            {
                log.Info($"Ship colour scheme damaged ({Parts[i].Key} = \"{Shorten(stored)}\"): the ship keeps its own colours.");
                return new Color?[Parts.Length];
            }

            scheme[i] = color;
        }

        return scheme;
    }

    public static void Store(ISettingsStore settings, int part, Color? color)
    {
        settings.SetString(Parts[part].Key, color is { } c ? ColorCode.ToHex(c) : string.Empty);
    }

    /// <summary>Paints the parts under <paramref name="ship"/> that the scheme colours, each on its own material.</summary>
    public static void Apply(SceneObject ship, Color?[] scheme)
    {
        for (var i = 0; i < Parts.Length && i < scheme.Length; i++)
        {
            if (scheme[i] is { } color && ship.FindChild(Parts[i].Part)?.GetComponent<MeshRenderer>() is { } renderer)
            {
                renderer.material.color = color;
            }
        }
    }

    private static string Shorten(string s) => s.Length <= 16 ? s : s[..16] + "…";
}

/// <summary>The run's ship wears the stored scheme from its first frame.</summary>
public sealed class IndossaSchema : Behaviour
{
    protected override void Awake() => SchemaNavicella.Apply(SceneObject, SchemaNavicella.Read(Settings, Log));
}

/// <summary>
/// The ship-colour screen's custom scheme: colour swatches (one follows the picker) dragged onto the ship's parts.
/// A part takes a swatch it can show (not too dark), stores it under its key and paints the ship on the screen; the
/// reset button puts the template colours back and empties the keys. The message line says what happened.
/// </summary>
public sealed class SchemaPersonale : Behaviour
{
    public const string TooDark = "Colore troppo scuro: la navicella sparirebbe nel tunnel.";
    public const string BadHex = "Valore esadecimale non valido: scrivi #RRGGBB (es. #FF8800). Nulla è stato salvato.";

    public ColorPicker? picker;

    /// <summary>The swatch that carries the picker's colour.</summary>
    public Draggable? pickedSwatch;

    /// <summary>One drop target for each of the scheme's parts, in their order.</summary>
    public List<DropTarget> targets = new();

    /// <summary>Each target's chip showing the part's colour.</summary>
    public List<Image> chips = new();

    public SceneObject? ship;

    public Text? message;

    [NotCloned] private readonly List<Color> templateColours = new();

    protected override void Awake()
    {
        var scheme = SchemaNavicella.Read(Settings, Log);
        for (var i = 0; i < SchemaNavicella.Parts.Length; i++)
        {
            var renderer = ship?.FindChild(SchemaNavicella.Parts[i].Part)?.GetComponent<MeshRenderer>();
            templateColours.Add(renderer?.sharedMaterial?.color ?? Color.White);
        }

        if (ship != null)
        {
            SchemaNavicella.Apply(ship, scheme);
        }

        for (var i = 0; i < targets.Count && i < SchemaNavicella.Parts.Length; i++)
        {
            var part = i;
            targets[i].accepts = d => d.payload is Color c && SchemaNavicella.Visible(c);
            targets[i].onDrop.AddListener(d => Take(part, (Color)d.payload!));
            targets[i].onRefused.AddListener(_ => Say(TooDark));
            ShowChip(i, scheme[i] ?? templateColours[i]);
        }

        if (picker != null)
        {
            picker.onColorChanged.AddListener(FollowPicker);
            picker.onHexRefused.AddListener(_ => Say(BadHex));
            FollowPicker(picker.Color);
        }
    }

    /// <summary>Back to the template's colours: the keys are emptied and the ship repainted.</summary>
    public void ColoriOriginali()
    {
        for (var i = 0; i < SchemaNavicella.Parts.Length; i++)
        {
            SchemaNavicella.Store(Settings, i, null);
            Paint(i, templateColours[i]);
        }

        Say("Colori originali: la navicella della corsa torna com'era.");
    }

    private void Take(int part, Color color)
    {
        SchemaNavicella.Store(Settings, part, color);
        Paint(part, color);
        Say($"{SchemaNavicella.Parts[part].Caption}: {ColorCode.ToHex(color)}, salvato per le prossime corse.");
    }

    private void Paint(int part, Color color)
    {
        if (ship?.FindChild(SchemaNavicella.Parts[part].Part)?.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.material.color = color;
        }

        ShowChip(part, color);
    }

    private void ShowChip(int part, Color color)
    {
        if (part < chips.Count)
        {
            chips[part].color = color;
        }
    }

    private void FollowPicker(Color color)
    {
        if (pickedSwatch == null)
        {
            return;
        }

        pickedSwatch.payload = color;
        if (pickedSwatch.SceneObject.GetComponent<Image>() is { } image)
        {
            image.color = color;
        }
    }

    private void Say(string text)
    {
        if (message != null)
        {
            message.text = text;
        }
    }
}
