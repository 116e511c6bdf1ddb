/*
 * Builds the controls for painting the ship's parts by drag and drop. Build first calls Picker for
 * the hue strip, colour square and hex field, then adds the draggable colours, one drop target and
 * one colour chip per part, and a message line. All of these end up as fields of a single
 * SchemaPersonale on the canvas, next to the ship's root object. That component therefore comes
 * after the controls it refers to, and the button that calls it comes after the component.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Progress;
using Zelvano.Game.Scenes.Gallery;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Menu;

/// <summary>
/// The ship-colour screen's custom scheme: a colour picker on the left, swatches and the ship's parts as drop
/// targets on the right, a message line under the colour buttons.
/// </summary>
internal static class ShipSchemeUi
{
    private const float LeftX = -700f;
    private const float RightX = 690f;
    /// <summary>
    /// The strip is 360 units wide, so 24 segments are 15 units each; the square of 340 divided by
    /// SquareCells gives cells of 34.
    /// </summary>
    private const int HueSegments = 24;
    private const int SquareCells = 10;

    /// <summary>Ready-made swatches; the last is too dark for the tunnel, and the parts refuse it.</summary>
    private static readonly (string Name, string Hex)[] Swatches =
    [
        ("Bianco", "#F2F4FF"),
        ("Ciano", "#00E5FF"),
        ("Magenta", "#FF2BD6"),
        ("Arancio", "#FF8A00"),
        ("Notte", "#141420"),
    ];

    /// <summary>
    /// Expects the ship to be built already, as its root is passed on to SchemaPersonale. The y
    /// positions are fixed numbers chosen around the colour buttons the calling screen puts at
    /// −270.
    /// </summary>
    public static void Build(SceneBuilder scene, SceneObject canvas, RunSounds sounds, SceneObject ship)
    {
        UiKit.Label(scene, canvas, "SchemaTitolo", "SCHEMA PERSONALE", 32, MenuUi.Accent, UiKit.Centre, new Vector2(LeftX, 340f), new Vector2(440f, 44f));
        var picker = Picker(scene, canvas);

        var chosen = scene.Object("ColoreScelto", canvas);
        UiKit.Place(chosen, UiKit.Centre, new Vector2(-590f, -135f), new Vector2(150f, 60f));
        chosen.AddComponent<Image>(i => i.color = Color.Red);
        // No payload is set here, unlike on the ready-made swatches: this one goes to
        // SchemaPersonale as pickedSwatch together with the picker.
        var chosenSwatch = chosen.AddComponent<Draggable>();
        UiKit.Border(scene, chosen, Color.White.WithAlpha(0.8f));

        UiKit.Label(scene, canvas, "TrascinaTitolo", "TRASCINA SULLE PARTI", 30, MenuUi.Accent, UiKit.Centre, new Vector2(RightX, 340f), new Vector2(440f, 44f));
        // Centres five swatches on the column: 690 − 160 = 530 for the first, then 610, 690, 770
        // and 850. The 160 is half of four steps of 80, so another swatch needs a new offset.
        for (var i = 0; i < Swatches.Length; i++)
        {
            // One parsed value serves as both the fill and the payload, so the colour dropped on a
            // part is the colour seen. It is declared inside the loop, which gives each swatch's
            // lambdas their own copy.
            ColorCode.TryParseHex(Swatches[i].Hex, out var colour);
            var swatch = scene.Object("Campione" + Swatches[i].Name, canvas);
            UiKit.Place(swatch, UiKit.Centre, new Vector2(RightX - 160f + (80f * i), 280f), new Vector2(64f, 56f));
            swatch.AddComponent<Image>(im => im.color = colour);
            swatch.AddComponent<Draggable>(d => d.payload = colour);
            UiKit.Border(scene, swatch, Color.White.WithAlpha(0.6f));
        }

        // Both lists grow by one entry per pass, so targets[i] and chips[i] belong to
        // SchemaNavicella.Parts[i]. Keep the three in the same order.
        var targets = new List<DropTarget>();
        var chips = new List<Image>();
        for (var i = 0; i < SchemaNavicella.Parts.Length; i++)
        {
            var part = SchemaNavicella.Parts[i];
            var o = scene.Object("Parte" + part.Part, canvas);
            // Rows go down by 110 from 170, so the first three sit at 170, 60 and −50; at 90 high
            // they leave 20 between them.
            UiKit.Place(o, UiKit.Centre, new Vector2(RightX, 170f - (110f * i)), new Vector2(360f, 90f));
            o.AddComponent<Image>(im => im.color = MenuUi.CardFill);
            UiKit.Border(scene, o, MenuUi.Accent.WithAlpha(0.8f));
            UiKit.Label(scene, o, "Testo", part.Caption, 34, RunPalette.Text, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(200f, 50f));
            chips.Add(UiKit.Rectangle(scene, o, "Colore", Color.White, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(90f, 54f)));
            var glow = UiKit.Rectangle(scene, o, "Evidenzia", Color.White, UiKit.Centre, Vector2.Zero, new Vector2(360f, 90f));
            glow.color = Color.White.WithAlpha(0.35f);
            // The tint has the row's full size and starts disabled; the drop target below holds it
            // as its highlight, with one colour for accepting and one for refusing.
            glow.Enabled = false;
            targets.Add(o.AddComponent<DropTarget>(t =>
            {
                t.highlight = glow;
                t.acceptColor = new Color(0.3f, 1f, 0.55f, 0.35f);
                t.refuseColor = new Color(1f, 0.2f, 0.3f, 0.45f);
            }));
        }

        // Collects everything made above. The message label is created inside this initializer
        // because nothing else refers to it.
        var scheme = canvas.AddComponent<SchemaPersonale>(s =>
        {
            s.picker = picker;
            s.pickedSwatch = chosenSwatch;
            s.targets = targets;
            s.chips = chips;
            s.ship = ship;
            s.message = UiKit.Label(scene, canvas, "Messaggio", string.Empty, 28, RunPalette.Coin, UiKit.Centre, new Vector2(0f, -362f), new Vector2(1400f, 40f));
        });
        // Comes last because its operation needs the scheme component as its target.
        MenuUi.Button(scene, canvas, sounds, "ColoriOriginali", "COLORI ORIGINALI", new Vector2(RightX, -150f), new Vector2(360f, 70f), 30, (scheme, nameof(SchemaPersonale.ColoriOriginali)));
    }

    /// <summary>
    /// Returns the component that ties the three inputs together; it sits on the canvas, not on any
    /// of the pads.
    /// </summary>
    private static ColorPicker Picker(SceneBuilder scene, SceneObject canvas)
    {
        var hueObject = scene.Object("Tinta", canvas);
        UiKit.Place(hueObject, UiKit.Centre, new Vector2(LeftX, 285f), new Vector2(360f, 40f));
        hueObject.AddComponent<Image>(i => i.color = Color.White);
        // The strip works along one axis, while the square further down keeps ColorPad's default.
        var hue = hueObject.AddComponent<ColorPad>(p => p.twoDimensional = false);
        var segment = 360f / HueSegments;
        for (var i = 0; i < HueSegments; i++)
        {
            // A band takes the hue at its middle: band 0 is 0.5 / 24 ≈ 0.021 centred at 7.5, band
            // 23 is about 0.979 centred at 352.5. The extra half unit of width makes neighbours
            // overlap, so no gap shows between them.
            UiKit.Rectangle(scene, hueObject, "Fascia", ColorCode.FromHsv((i + 0.5f) / HueSegments, 1f, 1f), new Vector2(0f, 0.5f), new Vector2((segment * i) + (segment * 0.5f), 0f), new Vector2(segment + 0.5f, 40f));
        }

        var hueMarker = UiKit.Rectangle(scene, hueObject, "Indice", Color.White, UiKit.Centre, Vector2.Zero, new Vector2(8f, 52f)).SceneObject;
        UiKit.Border(scene, hueMarker, Color.Black);

        var squareObject = scene.Object("Quadrato", canvas);
        const float side = 340f;
        UiKit.Place(squareObject, UiKit.Centre, new Vector2(LeftX, 75f), new Vector2(side, side));
        squareObject.AddComponent<Image>(i => i.color = Color.White);
        var square = squareObject.AddComponent<ColorPad>();
        var cells = new List<Image>();
        var cell = side / SquareCells;
        for (var row = 0; row < SquareCells; row++)
        {
            for (var col = 0; col < SquareCells; col++)
            {
                // Cells are added row by row from the top left, so a cell's index is row × 10 +
                // column; squareColumns below passes on that row length. The first is centred at
                // (17, −17) and the last at (323, −323).
                cells.Add(UiKit.Rectangle(scene, squareObject, "Cella", Color.White, new Vector2(0f, 1f), new Vector2((cell * col) + (cell * 0.5f), -((cell * row) + (cell * 0.5f))), new Vector2(cell + 0.5f, cell + 0.5f), UiKit.Centre));
            }
        }

        // The fill is fully transparent so that the colour under the marker stays visible inside
        // its border.
        var squareMarker = UiKit.Rectangle(scene, squareObject, "Indice", Color.White.WithAlpha(0f), UiKit.Centre, Vector2.Zero, new Vector2(22f, 22f)).SceneObject;
        UiKit.Border(scene, squareMarker, Color.White);

        var fieldObject = scene.Object("Esadecimale", canvas);
        UiKit.Place(fieldObject, UiKit.Centre, new Vector2(-800f, -135f), new Vector2(200f, 60f));
        fieldObject.AddComponent<Image>(i => i.color = MenuUi.CardFill);
        // Seven characters hold the # and six digits of the placeholder's pattern.
        var field = fieldObject.AddComponent<InputField>(f => f.characterLimit = 7);
        var placeholder = scene.Object(GalleryScene.UiPlaceholder, fieldObject);
        placeholder.AddComponent<RectTransform>(r => r.Stretch());
        placeholder.AddComponent<Text>(t =>
        {
            t.text = "#RRGGBB";
            t.fontSize = 30;
            t.color = MenuUi.Muted;
        });

        return canvas.AddComponent<ColorPicker>(p =>
        {
            p.hueStrip = hue;
            p.square = square;
            p.hexField = field;
            p.squareCells = cells;
            p.squareColumns = SquareCells;
            p.hueMarker = hueMarker.GetComponent<RectTransform>();
            p.squareMarker = squareMarker.GetComponent<RectTransform>();
        });
    }
}
