/*
 * Sets up the shooting controls over a painted table so they can be tried without a match. Build
 * stacks three canvases by sorting order, table at -10, touch surface at 0 and controls at 10,
 * then joins the power slider, spin button and spin menu through callbacks. The InputManager made
 * for the touch surface is shared: the settings panel receives it and TouchReadout prints its
 * state. The balls and the cue card are fixed sample data, so no game rules run here.
 */
using System.Globalization;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Cue;
using VelmoPool.Hud;

namespace VelmoPool.Scenes;

/// <summary>
/// A development screen with every shooting control on a table in mid-match: the power strip with its tutorial hint,
/// the spin indicator and the open spin menu, cue meters at several values and the settings panel. The controls are
/// wired to each other as a cue wires them, so they can be tried by hand; a readout shows the touch picture.
/// </summary>
public static class GalleryControlsScene
{
    private static readonly Vector2 DemoSpin = new(0.42f, 0.5f);

    [SceneBuilder("Gallery Controls", DevelopmentOnly = true)]
    public static void Build()
    {
        var table = Canvas("Table Canvas", -10);
        TableBackdrop(table);

        var touch = Canvas("Touch Canvas", 0);
        var input = InputManager.CreateTouchSurface(touch);

        var hud = Canvas("HUD Canvas", 10);
        var slider = ShotControls.CreatePowerSlider(hud, new Vector2(30, 16));
        slider.EnableHighlighter(true);
        slider.PlayArrowTutHighlighter();
        // The handler reads the slider when it is released, not when this line runs, and the
        // invariant culture keeps a point as the decimal mark in the log.
        slider.Released = () => Log.Info($"Gallery: power released at {slider.Value.ToString("0.00", CultureInfo.InvariantCulture)}.");

        var spinButton = ShotControls.CreateSpinButton(hud, new Vector2(1, 1), new Vector2(-36, -52));

        var menuArea = RectTransform.Create("Spin Menu Area", hud);
        menuArea.Place(new Vector2(1, 0), new Vector2(-28, 44), new Vector2(448, 500));
        var menu = ShotControls.CreateSpinMenu(menuArea);
        var knob = menu.spinKnob!;
        spinButton.Released = menu.ShowMenu;
        // A drag only reports input; this handler moves the knob itself and repeats the same value
        // on the button, so the two keep showing one spin. Without the second call the button
        // would keep its old mark.
        knob.Dragged = () =>
        {
            knob.SetKnobPosition(knob.Input);
            spinButton.SetKnobPosition(knob.Input);
        };
        // Letting go of the knob or of the menu closes it, so both callbacks lead to the same
        // method; the spin button's release opens it again.
        knob.Released = menu.HideMenu;
        menu.Released = menu.HideMenu;
        menu.ShowMenu();
        // The opening spin is set on both controls by hand, since no drag has happened yet to
        // carry it from the knob to the button.
        knob.SetKnobPosition(DemoSpin);
        spinButton.SetKnobPosition(DemoSpin);

        SettingsPanel.Create(hud, input, Vector2.Zero, new Vector2(236, 136));
        CueCard(hud, new Vector2(236, 404));

        var readout = RectTransform.Create("Touch Readout", hud);
        readout.Place(Vector2.Zero, new Vector2(236, 92), new Vector2(520, 24));
        readout.GameObject.AddComponent<TouchReadout>(r =>
        {
            r.input = input;
            // The Text is added to the same object while the readout is being set up, so the
            // readout holds its reference from the start.
            r.text = readout.GameObject.AddComponent<Text>(t =>
            {
                t.Font = GameFonts.Regular;
                t.FontSize = 15f;
                t.Color = new Color(220, 236, 226);
                t.ShadowColor = new Color(0, 0, 0, 160);
            });
        });
    }

    private static RectTransform Canvas(string name, int order)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return RectTransform.Of(canvas.GameObject);
    }

    /// <summary>The table filling the screen with a few balls left on it, as a match looks after the break.</summary>
    private static void TableBackdrop(RectTransform parent)
    {
        var surround = RectTransform.Create("Surround", parent);
        surround.Stretch();
        surround.GameObject.AddComponent<Image>(i => { i.Color = new Color(10, 14, 22); i.RaycastTarget = false; });

        var layout = GameArt.TableLayout;
        var tableSprite = GameArt.Table(0);
        // The smaller of the two ratios fits the whole table inside 1240 by 700 without distorting
        // it. A layout of 2480 by 1000 pixels, say, gives min(0.5, 0.7) = 0.5 and a table of 1240
        // by 500.
        float scale = MathF.Min(1240f / layout.PixelWidth, 700f / layout.PixelHeight);
        var size = new Vector2(layout.PixelWidth, layout.PixelHeight) * scale;
        var tableRect = RectTransform.Create("Table", parent);
        tableRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        tableRect.GameObject.AddComponent<Image>(i => { i.Sprite = tableSprite; i.RaycastTarget = false; });

        // A ball's diameter in metres is taken through the layout's pixels per metre and then the
        // screen scale, so the balls stay in proportion if either changes.
        float ballSize = 0.05715f * layout.PixelsPerMetre * scale;
        var area = layout.PlayingArea;
        // Spots as fractions of the playing area, a position a few shots into a rack.
        (int Number, float X, float Y)[] balls =
        {
            (0, 0.29f, 0.58f), (1, 0.56f, 0.42f), (3, 0.73f, 0.30f), (8, 0.76f, 0.55f), (9, 0.84f, 0.71f),
            (11, 0.64f, 0.78f), (14, 0.90f, 0.36f), (5, 0.44f, 0.20f), (12, 0.38f, 0.86f),
        };
        foreach (var (number, x, y) in balls)
        {
            // The fraction is first turned into layout pixels, then measured from the picture's
            // middle because the ball is anchored at the table's centre, and scaled last. A spot
            // at the exact middle of the picture comes out as (0, 0).
            var centre = (new Vector2(area.X + area.Width * x, area.Y + area.Height * y) - new Vector2(layout.PixelWidth, layout.PixelHeight) / 2f) * scale;
            var ball = RectTransform.Create($"Ball {number}", tableRect);
            ball.Place(new Vector2(0.5f, 0.5f), centre, new Vector2(ballSize, ballSize));
            ball.GameObject.AddComponent<Image>(i => { i.Sprite = GameArt.HudBall(number); i.RaycastTarget = false; });
        }
    }

    /// <summary>A cue's statistics as the shop shows them, with fills that exercise the rounding.</summary>
    private static void CueCard(RectTransform parent, Vector2 position)
    {
        var card = RectTransform.Create("Cue Card", parent);
        card.Place(Vector2.Zero, position, new Vector2(440, 224));
        card.GameObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(22, 27, 40, 236);
            i.CornerRadius = 22;
            i.OutlineWidth = 2;
            i.OutlineColor = new Color(255, 255, 255, 46);
        });
        // The cue picture here and the name below both use design 1; change the two indexes
        // together or the card will name a different cue.
        var stick = RectTransform.Create("Cue", card);
        stick.Place(Vector2.Zero, new Vector2(24, 20), new Vector2(392, 14));
        stick.GameObject.AddComponent<Image>(i => { i.Sprite = GameArt.Cue(1); i.RaycastTarget = false; });
        var name = RectTransform.Create("Name", card);
        name.Place(Vector2.Zero, new Vector2(24, 44), new Vector2(260, 26));
        name.GameObject.AddComponent<Text>(t =>
        {
            t.Value = GameArt.CueDesigns[1].Name.ToUpperInvariant() + " CUE";
            t.Font = GameFonts.Regular;
            t.BoldFont = GameFonts.Bold;
            t.Bold = true;
            t.FontSize = 18f;
            t.CharacterSpacing = 1f;
            t.Color = Color.White;
        });
        (string Label, float Amount)[] stats = { ("Power", 0.7f), ("Spin", 0.5f), ("Aim", 1f), ("Time", 0.3f) };
        for (int i = 0; i < stats.Length; i++)
        {
            var (label, amount) = stats[i];
            // Rows are 32 apart, at 82, 114, 146 and 178. The last amount box is 22 high and ends
            // at 200, inside the card's 224; a fifth row would start at 210 and run past the edge.
            var meter = ShotControls.CreateMeter(card, label, 5, new Vector2(24, 82 + i * 32));
            meter.SetFillAmount(amount);
            var value = RectTransform.Create(label + " Amount", card);
            value.Place(Vector2.Zero, new Vector2(300, 82 + i * 32), new Vector2(116, 22));
            value.GameObject.AddComponent<Text>(t =>
            {
                t.Value = amount.ToString("0.00", CultureInfo.InvariantCulture);
                t.Font = GameFonts.Regular;
                t.FontSize = 15f;
                t.Alignment = TextAlign.Right;
                t.Color = new Color(140, 152, 176);
            });
        }
    }
}

/// <summary>Shows the touch picture the cue reads, for trying the touch surface by hand.</summary>
public sealed class TouchReadout : Component
{
    public InputManager? input;
    public Text? text;

    /// <summary>
    /// Does nothing until both references are set, then rebuilds the line from the input's current
    /// state on each call. It only reads, so it cannot disturb the touch it reports.
    /// </summary>
    public override void LateUpdate()
    {
        if (input == null || text == null)
            return;
        var p = input.TouchPosition;
        var d = input.DeltaTouchPosition;
        text.Value = string.Create(CultureInfo.InvariantCulture,
            $"Touch {input.State}   finger {input.PointerId}   at ({p.X:0}, {p.Y:0})   moved ({d.X:0.0}, {d.Y:0.0})");
    }
}
