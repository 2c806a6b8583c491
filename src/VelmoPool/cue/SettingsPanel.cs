/*
 * Lays out the in-match settings panel from code and connects its widgets to the stored settings.
 * Create places rows on one panel, and small builders make a widget as a tree of rectangles and
 * images, then hand back the component that drives it. Sensitivity and auto aim are left unwired
 * until GameSettings is added, and that component applies, listens and stores. The ball look and
 * the UI scale bypass it: their widgets read Core.Prefs and pass a change straight to their own
 * setting classes.
 */
using System.Globalization;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Hud;
using UiSlider = Velmo.Engine.UI.Slider;

namespace VelmoPool.Cue;

/// <summary>Builds the game scene's settings panel: sensitivity slider and field, and the auto-aim switch, wired to <see cref="GameSettings"/>.</summary>
public static class SettingsPanel
{
    /// <summary>
    /// The ends of the slider. InputManager multiplies finger movement by the sensitivity, so a 10
    /// pixel drag counts as 2 at the low end and 30 at the high end; a low end of 0 would leave the
    /// drag without effect.
    /// </summary>
    public const float MinSensitivity = 0.2f;
    public const float MaxSensitivity = 3f;

    /// <summary>
    /// The fourth number is alpha out of 255: the panel is almost solid at 244, while its white
    /// edge at 46 shows at about 18 percent.
    /// </summary>
    private static readonly Color PanelColor = new(22, 27, 40, 244);
    private static readonly Color PanelEdge = new(255, 255, 255, 46);
    private static readonly Color Caption = new(214, 224, 240);
    private static readonly Color Muted = new(140, 152, 176);
    private static readonly Color Accent = new(70, 196, 74);
    private static readonly Color Track = new(8, 10, 16, 230);

    /// <summary>
    /// The panel (440×400) at <paramref name="position"/> from <paramref name="anchor"/> of the parent. The stored
    /// settings are applied as it is created.
    /// </summary>
    public static GameSettings Create(RectTransform parent, InputManager input, Vector2 anchor, Vector2 position)
    {
        var panel = RectTransform.Create("Settings Panel", parent);
        // Rows below are placed in panel pixels from the top left, with y growing downwards. The
        // controls on the right share one edge: 332 + 80 and 312 + 100 both end at 412, which
        // leaves the 28 margin of the left side. A wider control needs a smaller x to keep it.
        panel.Place(anchor, position, new Vector2(440, 400));
        panel.GameObject.AddComponent<Image>(i =>
        {
            i.Color = PanelColor;
            i.CornerRadius = 22;
            i.OutlineWidth = 2;
            i.OutlineColor = PanelEdge;
        });
        Label(panel, "SETTINGS", new Vector2(28, 20), new Vector2(300, 30), 22f, Color.White);
        Label(panel, "Aiming sensitivity", new Vector2(28, 72), new Vector2(300, 24), 17f, Caption);
        var slider = SensitivitySlider(panel, new Vector2(28, 112));
        var field = SensitivityField(panel, new Vector2(332, 100));
        Label(panel, "Auto aim", new Vector2(28, 170), new Vector2(200, 24), 17f, Caption);
        Label(panel, "Click the table to aim there", new Vector2(28, 196), new Vector2(280, 20), 14f, Muted, bold: false);
        var toggle = Switch(panel, new Vector2(332, 176));
        Label(panel, "Colour-blind balls", new Vector2(28, 250), new Vector2(280, 24), 17f, Caption);
        Label(panel, "Big numbers, ringed stripes", new Vector2(28, 276), new Vector2(280, 20), 14f, Muted, bold: false);
        var readable = Switch(panel, new Vector2(332, 256), "Readable Balls Switch");
        // Set before the listener is added, so showing the stored choice does not count as the
        // player choosing it again.
        readable.IsOn = Core.Prefs.ReadableBalls;
        readable.OnValueChanged.AddListener(UI.BallSetting.Choose);
        Label(panel, "UI scale", new Vector2(28, 330), new Vector2(280, 24), 17f, Caption);
        Label(panel, "A larger window for a large screen", new Vector2(28, 356), new Vector2(280, 20), 14f, Muted, bold: false);
        ScaleButton(panel, new Vector2(312, 334));

        // Added last because GameSettings.Awake reads these four references, loads the stored
        // values into them and attaches the listeners. A reference left null is skipped there
        // without an error, and its control would then do nothing.
        return panel.GameObject.AddComponent<GameSettings>(s =>
        {
            s.SensSlider = slider;
            s.SensitivityInput = field;
            s.AutoAimToggler = toggle;
            s.InputManager = input;
        });
    }

    private static UiSlider SensitivitySlider(RectTransform panel, Vector2 at)
    {
        var root = RectTransform.Create("Sensitivity Slider", panel);
        root.Place(Vector2.Zero, at, new Vector2(280, 28));
        // The transparent image makes the whole 280×28 area respond to the pointer, so the player
        // need not hit the 10 pixel track exactly.
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;

        var track = RectTransform.Create("Track", root);
        track.AnchorMin = new Vector2(0, 0.5f);
        track.AnchorMax = new Vector2(1, 0.5f);
        // The anchors span the root's width, so the size is relative to it: 280 − 20 gives a track
        // 260 wide, while the height is a plain 10 because both anchors sit at half height.
        track.SizeDelta = new Vector2(-20, 10);
        track.GameObject.AddComponent<Image>(i => { i.Color = Track; i.CornerRadius = 5; i.OutlineWidth = 1; i.OutlineColor = PanelEdge; });

        var fillArea = RectTransform.Create("Fill Area", track);
        fillArea.Stretch();
        var fill = RectTransform.Create("Fill", fillArea);
        fill.GameObject.AddComponent<Image>(i => { i.Color = Accent; i.CornerRadius = 5; i.RaycastTarget = false; });

        var handleArea = RectTransform.Create("Handle Area", track);
        handleArea.Stretch();
        var handle = RectTransform.Create("Handle", handleArea);
        // The handle is stretched over the height of its area, so 16 is added to the track's 10.
        // That makes it 26 by 26, and the corner radius of 13 turns it into a circle.
        handle.SizeDelta = new Vector2(26, 16);
        var knob = handle.GameObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(246, 248, 252);
            i.CornerRadius = 13;
            i.OutlineWidth = 2;
            i.OutlineColor = new Color(40, 120, 50);
        });

        return root.GameObject.AddComponent<UiSlider>(s =>
        {
            s.FillRect = fill;
            s.HandleRect = handle;
            s.TargetGraphic = knob;
            s.MinValue = MinSensitivity;
            s.MaxValue = MaxSensitivity;
            // A starting value equal to InputManager's default; GameSettings replaces it with the
            // sensitivity in force when it wakes.
            s.Value = 1f;
        });
    }

    private static InputField SensitivityField(RectTransform panel, Vector2 at)
    {
        var box = RectTransform.Create("Sensitivity Field", panel);
        box.Place(Vector2.Zero, at, new Vector2(80, 44));
        var background = box.GameObject.AddComponent<Image>(i => { i.Color = Track; i.CornerRadius = 10; i.OutlineWidth = 2; i.OutlineColor = PanelEdge; });
        var focus = RectTransform.Create("Focus", box);
        focus.Stretch();
        // Only a coloured outline, handed to the field as its focus indicator. It covers the whole
        // box, so it ignores the pointer and lets presses through to the background.
        var focusFrame = focus.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Color.Clear;
            i.CornerRadius = 10;
            i.OutlineWidth = 2;
            i.OutlineColor = Accent;
            i.RaycastTarget = false;
        });
        var area = RectTransform.Create("Text Area", box);
        area.Stretch(10, 0, 10, 0);
        // Clips the text to the inset area, so a long number cannot run over the box's outline.
        area.GameObject.AddComponent<RectMask>();
        var label = RectTransform.Create("Text", area);
        label.Stretch();
        var text = label.GameObject.AddComponent<Text>(t =>
        {
            t.Font = GameFonts.Regular;
            t.BoldFont = GameFonts.Bold;
            t.Bold = true;
            t.FontSize = 20f;
            t.Alignment = TextAlign.Center;
            t.Color = Color.White;
        });
        return box.GameObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.TargetGraphic = background;
            f.FocusIndicator = focusFrame;
            f.ContentType = ContentType.DecimalNumber;
            f.CharacterLimit = 6;
            f.CaretColor = Accent;
            // Invariant culture matches the parser in GameSettings. With nothing stored, this "1"
            // is also the text GameSettings puts back after an edit that is not a number.
            f.SetTextWithoutNotify(1f.ToString(CultureInfo.InvariantCulture));
        });
    }

    /// <summary>A switch: a grey knob on the left while off, covered by the green "on" picture while on.</summary>
    private static Toggle Switch(RectTransform panel, Vector2 at, string name = "Auto Aim Switch")
    {
        var root = RectTransform.Create(name, panel);
        root.Place(Vector2.Zero, at, new Vector2(80, 40));
        var track = root.GameObject.AddComponent<Image>(i => { i.Color = Track; i.CornerRadius = 20; i.OutlineWidth = 2; i.OutlineColor = PanelEdge; });
        var offKnob = RectTransform.Create("Off Knob", root);
        // The 5 pixel inset equals the space above and below, (40 − 30) / 2, and a radius of half
        // the size makes the knob round.
        offKnob.Place(new Vector2(0, 0.5f), new Vector2(5, 0), new Vector2(30, 30));
        offKnob.GameObject.AddComponent<Image>(i => { i.Color = new Color(120, 128, 146); i.CornerRadius = 15; i.RaycastTarget = false; });

        // Created after the grey knob so that it is drawn over it; the toggle shows or hides this
        // picture alone, and the knob stays in place underneath.
        var on = RectTransform.Create("On", root);
        on.Stretch();
        var onLook = on.GameObject.AddComponent<Image>(i => { i.Sprite = ShotControlArt.SwitchOn; i.RaycastTarget = false; });
        var toggle = root.GameObject.AddComponent<Toggle>(t =>
        {
            t.Graphic = onLook;
            t.TargetGraphic = track;
        });
        return toggle;
    }

    /// <summary>A button that shows the UI scale and steps it on each press.</summary>
    private static Button ScaleButton(RectTransform panel, Vector2 at)
    {
        var root = RectTransform.Create("UI Scale Button", panel);
        root.Place(Vector2.Zero, at, new Vector2(100, 40));
        var face = root.GameObject.AddComponent<Image>(i => { i.Color = Track; i.CornerRadius = 12; i.OutlineWidth = 2; i.OutlineColor = Accent; });
        var label = RectTransform.Create("Value", root);
        label.Stretch();
        var text = label.GameObject.AddComponent<Text>(t =>
        {
            t.Value = Core.UiScaleSetting.Label(Core.Prefs.UiScale);
            t.Font = GameFonts.Regular;
            t.BoldFont = GameFonts.Bold;
            t.Bold = true;
            t.FontSize = 19f;
            t.Alignment = TextAlign.Center;
            t.Color = Color.White;
        });
        var button = root.GameObject.AddComponent<Button>(b => b.TargetGraphic = face);
        button.OnClick.AddListener(() =>
        {
            // The next step is worked out from the stored scale, not from the text on the button.
            // The label is read again only after Choose, since reading it earlier would show the
            // scale being left.
            Core.UiScaleSetting.Choose(Core.UiScaleSetting.Next(Core.Prefs.UiScale));
            text.Value = Core.UiScaleSetting.Label(Core.Prefs.UiScale);
        });
        return button;
    }

    private static void Label(RectTransform parent, string text, Vector2 at, Vector2 size, float fontSize, Color color, bool bold = true)
    {
        // The caption doubles as the object's name, so rewording a label also renames its object.
        var rect = RectTransform.Create(text, parent);
        rect.Place(Vector2.Zero, at, size);
        rect.GameObject.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.Font = GameFonts.Regular;
            t.BoldFont = GameFonts.Bold;
            t.Bold = bold;
            t.FontSize = fontSize;
            t.Color = color;
            t.CharacterSpacing = bold ? 0.8f : 0f;
        });
    }
}
