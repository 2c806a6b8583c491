/*
 * Assembles widgets in code as small trees of rectangles carrying images, text and control
 * components. Apart from Canvas and Root, each maker starts from Node, dresses that rectangle,
 * hangs child nodes on it and returns the main component. Later siblings draw over earlier ones,
 * so the order of the Node calls inside a maker is part of the look. Decorative images switch
 * RaycastTarget off, which leaves the image on the widget's own rectangle to take the pointer.
 * Nothing is remembered between calls; the one shared value, ButtonColors, is read or copied with
 * changes.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;

namespace VelmoPool.UI;

/// <summary>
/// Makes the game's widgets in its own look: panels, labels, buttons, switches, sliders, text fields and lists.
/// Each maker returns the widget's main component inside <paramref name="parent"/>, centred there; callers place it
/// through its rectangle.
/// </summary>
public static class UiBuilder
{
    /// <summary>A canvas on a new root object; a higher order draws on top and takes the pointer first.</summary>
    public static Canvas Canvas(string name, int sortingOrder)
    {
        // The new object gets no parent here. To put widgets on the canvas, pass the returned
        // component to Root, which gives the rectangle that the other makers take as their parent.
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// The step shared by the widget makers. Without a size the rectangle keeps what
    /// RectTransform.Create gave it, so such callers stretch or anchor it next; the slider's fill
    /// is the exception, being handed to the Slider as its FillRect.
    /// </summary>
    public static RectTransform Node(string name, RectTransform parent, Vector2? size = null)
    {
        var rt = RectTransform.Create(name, parent);
        if (size is { } s)
            rt.SizeDelta = s;
        return rt;
    }

    /// <summary>
    /// Takes the rectangle of the component's own object and does not climb to a parent, so the
    /// argument must sit on the canvas object itself for the result to be the canvas's rectangle.
    /// </summary>
    public static RectTransform Root(Component onCanvas) => RectTransform.Of(onCanvas.GameObject);

    /// <summary>Dims everything beneath and catches the pointer, so what lies under it cannot be pressed.</summary>
    public static Image Backdrop(RectTransform parent, string name = "Backdrop")
    {
        // RaycastTarget is left alone here, unlike on decorative images, because this image has to
        // catch presses. Add the backdrop before the pop-up it belongs to: a later sibling draws
        // on top, so the reverse order would dim the pop-up too.
        var rt = Node(name, parent);
        rt.Stretch();
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = UiTheme.Backdrop;
        return image;
    }

    /// <summary>A dark rounded panel with a soft shadow under it.</summary>
    public static Image Panel(RectTransform parent, string name, Vector2 size, bool shadow = true)
    {
        var rt = Node(name, parent, size);
        if (shadow)
        {
            var s = Node("Shadow", rt);
            // Negative insets push the edges outwards. With 36 above and 56 below, the shadow is
            // 92 pixels taller than the panel and its centre sits 10 pixels lower, as if lit from
            // above.
            s.Stretch(-44, -36, -44, -56);
            var shade = s.GameObject.AddComponent<Image>();
            shade.Sprite = UiSprites.Shadow;
            shade.Type = ImageType.Sliced;
            shade.SliceBorder = UiSprites.ShadowBorder;
            shade.RaycastTarget = false;
            // The shadow is a child, drawn before the panel's other children but after the panel itself; so the
            // panel's face is a child too, drawn over it.
        }
        // This clear image is the one returned. It takes the pointer for the whole panel but shows
        // nothing, so recolouring it does not recolour the visible face, which is the child made
        // next.
        var face = rt.GameObject.AddComponent<Image>();
        face.Color = Color.Clear;
        var faceRt = Node("Face", rt);
        faceRt.Stretch();
        var faceImage = faceRt.GameObject.AddComponent<Image>();
        faceImage.Sprite = UiSprites.Panel;
        faceImage.Type = ImageType.Sliced;
        faceImage.SliceBorder = UiSprites.PanelBorder;
        // Shrinks the drawn corners: the 40-pixel radius of the picture comes out as 30, and its
        // 44-pixel border as 33.
        faceImage.SliceScale = 0.75f;
        faceImage.RaycastTarget = false;
        return face;
    }

    /// <summary>A lighter rounded card inside a panel (a list row, a group of settings).</summary>
    public static Image Card(RectTransform parent, string name, Vector2 size, Color? color = null, float radius = 14f)
    {
        // Drawn from a colour and a corner radius, without a picture. A radius of half the height
        // gives a pill: Toast passes 30 for its default height of 60.
        var rt = Node(name, parent, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color ?? UiTheme.Card;
        image.CornerRadius = radius;
        return image;
    }

    public static Text Label(RectTransform parent, string name, string text, float size, Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, Vector2? box = null)
    {
        // The default box is 400 wide and 1.6 times the type size high, so body text at 23 gets
        // 36.8 pixels. Callers that stretch the label afterwards replace this box.
        var rt = Node(name, parent, box ?? new Vector2(400, size * 1.6f));
        var label = rt.GameObject.AddComponent<Text>();
        label.Font = UiTheme.Font;
        label.BoldFont = UiTheme.BoldFont;
        label.Bold = bold;
        label.FontSize = size;
        label.Color = color ?? UiTheme.TextPrimary;
        label.Alignment = align;
        label.Value = text;
        return label;
    }

    /// <summary>A glossy accent-coloured button with a bold label; returns the button and its label.</summary>
    public static (Button Button, Text Label) Button(RectTransform parent, string name, string label, Color accent, Vector2 size)
    {
        var rt = Node(name, parent, size);
        var face = rt.GameObject.AddComponent<Image>();
        face.Sprite = UiSprites.Button;
        face.Type = ImageType.Sliced;
        face.SliceBorder = UiSprites.ButtonBorder;
        // Keeps the corners and lip in proportion on low buttons: a height of 48 gives a scale of
        // 0.5, while 96 and above stay at 1 so that the corners do not grow past their painted
        // size.
        face.SliceScale = MathF.Min(1f, size.Y / 96f);
        face.Color = accent;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = ButtonColors;
        button.PressedScale = 0.95f;
        var text = Label(rt, "Label", label, UiTheme.ButtonTextSize, UiTheme.TextPrimary, TextAlign.Center, bold: true);
        // The bottom inset equals the lip as drawn, so the text centres on the face and not on
        // face plus lip. At a scale of 0.5 the 7-pixel lip takes 3.5 pixels.
        text.RectTransform.Stretch(12, 0, 12, UiSprites.ButtonLip * face.SliceScale);
        text.ShadowColor = new Color(0, 0, 0, 90);
        text.MinFontSize = 14;
        return (button, text);
    }

    /// <summary>A round button with a white icon on an accent disc.</summary>
    public static Button IconButton(RectTransform parent, string name, GameIcon icon, Color accent, float size)
    {
        var rt = Node(name, parent, new Vector2(size, size));
        var disc = rt.GameObject.AddComponent<Image>();
        disc.Sprite = UiSprites.Circle;
        disc.Color = accent;
        disc.RaycastPadding = 6;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        button.Colors = ButtonColors;
        button.PressedScale = 0.9f;
        var glyph = Node("Icon", rt);
        // Insets of 24% on each side leave the icon 52% of the disc's width: 52 pixels on a button
        // of 100.
        glyph.Stretch(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f);
        var image = glyph.GameObject.AddComponent<Image>();
        image.Sprite = GameArt.Icon(icon);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return button;
    }

    /// <summary>An on/off switch: a pill that turns green with a knob that slides across.</summary>
    public static Toggle Switch(RectTransform parent, string name, bool on, Vector2? size = null)
    {
        var s = size ?? new Vector2(84, 44);
        var rt = Node(name, parent, s);
        var track = rt.GameObject.AddComponent<Image>();
        track.Sprite = UiSprites.Field;
        track.Type = ImageType.Sliced;
        track.SliceBorder = UiSprites.FieldBorder;
        // Scales the picture's 20-pixel border to half the switch's height, so the upper and lower
        // corners meet in round ends. For the default height of 44 that is 22 / 20 = 1.1.
        track.SliceScale = s.Y / 2f / (UiSprites.FieldRadius + 2);
        track.Color = new Color(58, 68, 94);
        // Covers the track exactly, with the same slicing, so that the green has the same outline.
        // It is made before the knob, which must draw over it.
        var onFillRt = Node("On", rt);
        onFillRt.Stretch();
        var onFill = onFillRt.GameObject.AddComponent<Image>();
        onFill.Sprite = UiSprites.Field;
        onFill.Type = ImageType.Sliced;
        onFill.SliceBorder = UiSprites.FieldBorder;
        onFill.SliceScale = track.SliceScale;
        onFill.Color = UiTheme.Positive;
        onFill.RaycastTarget = false;
        float knobSize = s.Y - 8;
        var knobRt = Node("Knob", rt, new Vector2(knobSize, knobSize));
        // Anchored to the middle of the left edge, so the knob's horizontal position is measured
        // from there whatever the switch's width.
        knobRt.AnchorMin = knobRt.AnchorMax = new Vector2(0, 0.5f);
        var shadowRt = Node("Shadow", knobRt);
        shadowRt.Stretch(-6, -4, -6, -8);
        var shadow = shadowRt.GameObject.AddComponent<Image>();
        shadow.Sprite = UiSprites.Glow;
        shadow.Color = new Color(0, 0, 0, 120);
        shadow.RaycastTarget = false;
        var knobFace = Node("Face", knobRt);
        knobFace.Stretch();
        var face = knobFace.GameObject.AddComponent<Image>();
        face.Sprite = UiSprites.Circle;
        face.RaycastTarget = false;

        // The track is the graphic tinted for pointer states, while the green fill is the one tied
        // to on and off. The with expression copies ButtonColors, so the buttons' own resting tint
        // stays as it is.
        var toggle = rt.GameObject.AddComponent<Toggle>(t =>
        {
            t.Graphic = onFill;
            t.TargetGraphic = track;
            t.Colors = ButtonColors with { Normal = Color.White };
        });
        // Sets the starting state without announcing it as a change, and before SwitchLook is
        // given the toggle.
        toggle.SetIsOnWithoutNotify(on);
        rt.GameObject.AddComponent<SwitchLook>(look =>
        {
            look.Toggle = toggle;
            look.Knob = knobRt;
            // Width less height is the knob's full path. By default the knob is 36 wide and the
            // path 84 - 44 = 40, so from an inset of 4 its right edge ends at 80, again 4 from the
            // edge.
            look.Travel = s.X - s.Y;
            look.Inset = 4;
        });
        return toggle;
    }

    /// <summary>A horizontal slider with a sunk track, an accent fill and a round handle.</summary>
    public static Slider Slider(RectTransform parent, string name, float width, float min, float max, bool wholeNumbers, Color? accent = null)
    {
        const float height = 40f, trackHeight = 12f, handle = 32f;
        var rt = Node(name, parent, new Vector2(width, height));
        // Invisible, but it gives the slider a pointer area 40 pixels high; the track alone is 12,
        // and the parts drawn over it ignore the pointer.
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        // With anchors at both sides, the width of 0 is a difference from the parent's width, so
        // the track spans the slider. The height is a plain 12 because both vertical anchors are
        // at the middle.
        var trackRt = Node("Track", rt, new Vector2(0, trackHeight));
        trackRt.AnchorMin = new Vector2(0, 0.5f);
        trackRt.AnchorMax = new Vector2(1, 0.5f);
        var track = trackRt.GameObject.AddComponent<Image>();
        track.Sprite = UiSprites.Field;
        track.Type = ImageType.Sliced;
        track.SliceBorder = UiSprites.FieldBorder;
        track.SliceScale = trackHeight / 2f / (UiSprites.FieldRadius + 2);
        track.Color = UiTheme.TrackFill;
        track.RaycastTarget = false;
        var fillArea = Node("Fill Area", trackRt);
        fillArea.Stretch();
        var fillRt = Node("Fill", fillArea);
        var fill = fillRt.GameObject.AddComponent<Image>();
        fill.Sprite = UiSprites.Field;
        fill.Type = ImageType.Sliced;
        fill.SliceBorder = UiSprites.FieldBorder;
        fill.SliceScale = track.SliceScale;
        fill.Color = accent ?? UiTheme.Secondary;
        fill.RaycastTarget = false;
        var handleArea = Node("Handle Area", rt);
        // Half a handle is cut from each end so that the handle stays inside the slider at its
        // extremes. On a width of 300 its centre runs from 16 to 284.
        handleArea.Stretch(handle / 2, 0, handle / 2, 0);
        // The height of -8 is relative to the handle area: with vertical anchors spanning that
        // area, 40 - 8 gives the 32 that makes the handle round.
        var handleRt = Node("Handle", handleArea, new Vector2(handle, handle - height));
        var glowRt = Node("Shadow", handleRt);
        glowRt.Stretch(-7, -5, -7, -9);
        var glow = glowRt.GameObject.AddComponent<Image>();
        glow.Sprite = UiSprites.Glow;
        glow.Color = new Color(0, 0, 0, 130);
        glow.RaycastTarget = false;
        var faceRt = Node("Face", handleRt);
        faceRt.Stretch();
        var face = faceRt.GameObject.AddComponent<Image>();
        face.Sprite = UiSprites.Circle;
        face.RaycastTarget = false;
        var dotRt = Node("Dot", handleRt);
        dotRt.Stretch(handle * 0.32f, handle * 0.32f, handle * 0.32f, handle * 0.32f);
        var dot = dotRt.GameObject.AddComponent<Image>();
        dot.Sprite = UiSprites.Circle;
        dot.Color = accent ?? UiTheme.Secondary;
        dot.RaycastTarget = false;

        return rt.GameObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fillRt;
            s.HandleRect = handleRt;
            s.TargetGraphic = face;
            s.Colors = ButtonColors with { Normal = Color.White };
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = wholeNumbers;
        });
    }

    /// <summary>A sunk, rounded single-line text field with a placeholder and a glowing frame while typing.</summary>
    public static InputField InputField(RectTransform parent, string name, string placeholder, Vector2 size)
    {
        var rt = Node(name, parent, size);
        var back = rt.GameObject.AddComponent<Image>();
        back.Sprite = UiSprites.Field;
        back.Type = ImageType.Sliced;
        back.SliceBorder = UiSprites.FieldBorder;
        back.SliceScale = 0.8f;
        back.Color = UiTheme.FieldFill;
        var frameRt = Node("Focus", rt);
        frameRt.Stretch(-1, -1, -1, -1);
        var frame = frameRt.GameObject.AddComponent<Image>();
        frame.Color = Color.Clear;
        // Follows the background's corners, 18 * 0.8 = 14.4; change this factor together with the
        // background's SliceScale or the frame will part from the field's edge.
        frame.CornerRadius = UiSprites.FieldRadius * 0.8f;
        frame.OutlineWidth = 2f;
        frame.OutlineColor = UiTheme.Secondary;
        frame.RaycastTarget = false;
        var area = Node("Text Area", rt);
        area.Stretch(18, 0, 18, 0);
        // Clips text longer than the field to the area inside the 18-pixel side margins.
        // Placeholder and typed text both live here, so they start at the same place.
        area.GameObject.AddComponent<RectMask>();
        var hint = Label(area, "Placeholder", placeholder, UiTheme.BodySize, UiTheme.TextMuted, TextAlign.Left);
        hint.RectTransform.Stretch();
        hint.RichText = false;
        var text = Label(area, "Text", string.Empty, UiTheme.BodySize, UiTheme.TextPrimary, TextAlign.Left);
        text.RectTransform.Stretch();
        return rt.GameObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = hint;
            f.FocusIndicator = frame;
            f.TargetGraphic = back;
            // Resting, hovered and pressed are all white, so the field keeps its own colour under
            // the pointer; the rest of the block is taken over from ButtonColors.
            f.Colors = ButtonColors with { Normal = Color.White, Highlighted = new Color(255, 255, 255), Pressed = Color.White };
            f.CaretColor = UiTheme.Secondary;
        });
    }

    /// <summary>A clipped vertical list; rows added to <paramref name="content"/> stack from the top.</summary>
    public static ScrollRect ScrollView(RectTransform parent, string name, Vector2 size, out RectTransform content, float spacing = 8f, float padding = 10f)
    {
        var rt = Node(name, parent, size);
        var back = rt.GameObject.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 60);
        back.CornerRadius = 16;
        rt.GameObject.AddComponent<RectMask>();
        content = Node("Content", rt);
        // Vertical 0 is the top edge, so these anchors and the pivot pin the content to the top of
        // the view at full width, growing downwards. The zero size means no extra width and a
        // height that starts at nothing.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        // The right side gets 10 pixels more than the left, which keeps rows clear of a strip
        // along that edge.
        layout.Padding = new SliceBorder(padding, padding, padding + 10, padding);
        var scroll = rt.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // A child of the view and not of the content, so it does not scroll away, and made after
        // the content so it draws over the rows. It spans the whole view, so it must ignore the
        // pointer or it would cover the rows.
        var barRt = Node("Scroll Indicator", rt);
        barRt.Stretch();
        var bar = barRt.GameObject.AddComponent<ScrollIndicator>();
        bar.Scroll = scroll;
        bar.RaycastTarget = false;
        return scroll;
    }

    /// <summary>Looks shared by the game's buttons: a little dim at rest, full colour under the pointer.</summary>
    public static readonly ColorBlock ButtonColors = new(
        new Color(236, 236, 236), Color.White, new Color(196, 196, 196), new Color(120, 124, 136, 210), 0.08f);
}
