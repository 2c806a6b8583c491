/*
 * Assembles the shooting widgets as trees of RectTransforms and components under a parent the
 * caller supplies, and returns the component that drives each one. Each public builder lays out
 * and decorates the children first and adds the driving component afterwards, because that
 * component's fields are filled with the images, clips and objects just made. The class keeps only
 * constants and colours, so the builders can be called in any order and each call yields a
 * separate widget. Both spin widgets share one ball-and-dot builder, and captions share one text
 * builder. The power strip also carries its slide animations and its tutorial arrow and highlight.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;

namespace VelmoPool.Hud;

/// <summary>
/// Builds the shooting controls of the match screen with their art, layout, animations and scene values: the touch
/// surface, the power strip, the spin indicator, the spin menu with its knob, and meters. The match screen's HUD and
/// the development gallery compose them.
/// </summary>
public static class ShotControls
{
    /// <summary>
    /// These names label the clips built below. The slider receives the clip objects themselves,
    /// the same instances that are registered with the animators.
    /// </summary>
    public const string SliderShowClipName = "SliderShow";
    public const string SliderHideClipName = "SliderHide";
    public const string TutArrowClipName = "TutArrow";
    public const string TutMiniArrowClipName = "TutMiniArrow";

    /// <summary>How far the strip slides out to the left when hidden: past the screen's edge, out of the pointer's reach.</summary>
    public const float HiddenOffset = -180f;

    private static readonly Color Caption = new(214, 224, 240);
    private static readonly Color PanelColor = new(22, 27, 40, 244);
    private static readonly Color PanelEdge = new(255, 255, 255, 46);
    /// <summary>
    /// Without this tint a disabled spin widget would look enabled: InteractableMonoBehavior starts
    /// with white for both its normal and its disabled colour.
    /// </summary>
    private static readonly Color DisabledTint = new(150, 150, 150, 150);

    /// <summary>The power strip, its top-left corner <paramref name="position"/> from the parent's left middle.</summary>
    public static Slider CreatePowerSlider(RectTransform parent, Vector2 position)
    {
        var root = RectTransform.Create("Power Slider", parent);
        root.Place(new Vector2(0, 0.5f), position, new Vector2(ShotControlArt.StripWidth, ShotControlArt.StripHeight));

        // The highlight picture is 120×472 against the strip's 88×440, so centring it leaves the
        // 16-pixel border on each side.
        var highlight = RectTransform.Create("Tutorial Highlight", root);
        highlight.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, ShotControlArt.TutorialHighlight.Rect.Size);
        highlight.GameObject.AddComponent<Image>(i => { i.Sprite = ShotControlArt.TutorialHighlight; i.RaycastTarget = false; });
        highlight.GameObject.AddComponent<HighlightPulse>();
        // Starts hidden; the slider gets this object as TutHighlighter. HighlightPulse resets its
        // phase when enabled, so each showing begins near full brightness.
        highlight.GameObject.SetActive(false);

        var frame = RectTransform.Create("Frame", root);
        frame.Stretch();
        // The only image of the strip that leaves RaycastTarget at its default; the highlight,
        // glow, stick and arrow switch it off so that they do not take the pointer from it.
        var bg = frame.GameObject.AddComponent<Image>(i => i.Sprite = ShotControlArt.PowerFrame);

        // The rectangle the frame was painted with, at (22, 18) and 44×404 in size. It fits
        // without scaling only while the root has the picture's size of StripWidth by StripHeight.
        var grooveArea = ShotControlArt.GrooveRect;
        var groove = RectTransform.Create("Groove", frame);
        groove.Place(Vector2.Zero, grooveArea.Position, grooveArea.Size);
        // The stick is about 740 pixels tall and starts 12 below the groove's top, far past the
        // groove's 404, so without the mask its lower part would hang out of the strip.
        groove.GameObject.AddComponent<RectMask>();

        var glowRect = RectTransform.Create("Glow", groove);
        glowRect.Stretch();
        var glow = glowRect.GameObject.AddComponent<Image>(i => { i.Sprite = ShotControlArt.PowerGlow; i.RaycastTarget = false; });

        // The stick is a 36×1024 picture shown 26 pixels wide; the groove shows its upper part.
        var stickSize = new Vector2(26, 26f * 1024f / 36f);
        // Used both to place the stick and as the slider's cueOffset, because
        // PowerStrip.StickPosition returns exactly this point at power 0. Two different values
        // would make the stick jump on its first update.
        var cueOffset = new Vector2(0, 12);
        var stickRect = RectTransform.Create("Stick", groove);
        stickRect.Place(new Vector2(0.5f, 0f), cueOffset, stickSize);
        var stick = stickRect.GameObject.AddComponent<Image>(i => { i.Sprite = ShotControlArt.UprightStick; i.RaycastTarget = false; });

        var label = RectTransform.Create("Label", root);
        label.Place(new Vector2(0.5f, 0f), new Vector2(0, -30), new Vector2(120, 22));
        AddCaption(label, "POWER", 15f, TextAlign.Center);

        var arrowRect = RectTransform.Create("Tutorial Arrow", root);
        arrowRect.Place(new Vector2(1f, 0.5f), new Vector2(70, -60), new Vector2(48, 72));
        arrowRect.GameObject.AddComponent<Image>(i => { i.Sprite = ShotControlArt.TutorialArrow; i.RaycastTarget = false; });
        // Alpha 0 keeps the arrow invisible until a clip raises it, while its object stays active.
        arrowRect.GameObject.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
        // The arrow has its own animator, apart from the strip's, so its pulls and the strip's
        // slide are separate animations. As a child of the root it still travels with the strip.
        var arrowAnim = arrowRect.GameObject.AddComponent<Animator>();
        var tutArrow = ArrowClip();
        var tutMiniArrow = MiniArrowClip();
        arrowAnim.AddClip(tutArrow);
        arrowAnim.AddClip(tutMiniArrow);

        // Showing ends at the zero position where hiding begins, and hiding ends at HiddenOffset
        // where showing begins, so the two clips can alternate without a jump.
        var anim = root.GameObject.AddComponent<Animator>();
        var show = new AnimationClip(SliderShowClipName)
        {
            Position = new[] { new Keyframe<Vector2>(0f, new Vector2(HiddenOffset, 0)), new Keyframe<Vector2>(0.32f, Vector2.Zero, Ease.OutBack) },
        };
        var hide = new AnimationClip(SliderHideClipName)
        {
            Position = new[] { new Keyframe<Vector2>(0f, Vector2.Zero), new Keyframe<Vector2>(0.24f, new Vector2(HiddenOffset, 0), Ease.InBack) },
        };
        anim.AddClip(show);
        anim.AddClip(hide);

        var slider = root.GameObject.AddComponent<Slider>(s =>
        {
            s.bgImg = bg;
            s.sliderImg = stick;
            s.meterImg = glow;
            s.cueOffset = cueOffset;
            // With these numbers PowerStrip.GlowAlpha gives 0.12 for a power of 0.04, 0.43 at 0.05
            // (0.4 + 0.6 × 0.05) and 1 at full pull.
            s.ignoreBelowValue = 0.05f;
            // Over a height of 440, full power moves the stick 272.8 pixels, from 12 to 284.8, so
            // its tip stays inside the 404-pixel groove.
            s.draggableHeight = 0.62f;
            // At speed 1 a 110-pixel pull over a height of 440 adds 0.25 power, while the stick
            // moves only 68.2 pixels, since draggableHeight shortens its travel but not the
            // finger's.
            s.dragSpeed = 1f;
            s.meterAlphaDeactivated = 0.12f;
            s.meterMinAlphaActivated = 0.4f;
            s.sliderShowClip = show;
            s.sliderHideClip = hide;
            s.TutArrowClip = tutArrow;
            s.TutMiniArrowClip = tutMiniArrow;
            s.TutHighlighter = highlight.GameObject;
            s.TutArrowAnimator = arrowAnim;
        });
        slider.ResetSlider();
        return slider;
    }

    /// <summary>The small spin indicator (104×104) that opens the spin menu.</summary>
    public static SpinKnobButton CreateSpinButton(RectTransform parent, Vector2 anchor, Vector2 position)
    {
        var root = RectTransform.Create("Spin Button", parent);
        root.Place(anchor, position, new Vector2(104, 104));
        root.GameObject.AddComponent<Image>(i =>
        {
            i.Color = PanelColor;
            // Half of the 104-pixel side, which turns the square into a circle.
            i.CornerRadius = 52;
            i.OutlineWidth = 2;
            i.OutlineColor = PanelEdge;
        });
        var (ball, dot) = SpinPicture(root, 84, 22);
        var label = RectTransform.Create("Label", root);
        label.Place(new Vector2(0.5f, 1f), new Vector2(0, 24), new Vector2(120, 22));
        AddCaption(label, "SPIN", 15f, TextAlign.Center);
        return root.GameObject.AddComponent<SpinKnobButton>(b =>
        {
            b.bgImg = ball;
            b.knobImg = dot;
            // The dot's radius as a share of the ball's width, 11 of 84. Change it together with
            // the sizes given to SpinPicture.
            b.margin = 11f / 84f;
            b.disabledColor = DisabledTint;
        });
    }

    /// <summary>The spin menu over the whole parent, hidden; its knob is <see cref="SpinMenu.spinKnob"/>.</summary>
    public static SpinMenu CreateSpinMenu(RectTransform parent)
    {
        var holder = RectTransform.Create("Spin Menu", parent);
        holder.Stretch();
        holder.GameObject.AddComponent<Image>().Color = new Color(4, 6, 12, 170);

        var panel = RectTransform.Create("Spin Panel", holder);
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 470));
        panel.GameObject.AddComponent<Image>(i =>
        {
            i.Color = PanelColor;
            i.CornerRadius = 26;
            i.OutlineWidth = 2;
            i.OutlineColor = PanelEdge;
        });
        var title = RectTransform.Create("Title", panel);
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(380, 34));
        AddCaption(title, "CUE BALL SPIN", 24f, TextAlign.Center, bold: true, color: Color.White);

        var (ball, dot) = SpinPicture(panel, 300, 60, offset: new Vector2(0, 8));
        var hint = RectTransform.Create("Hint", panel);
        hint.Place(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(380, 24));
        AddCaption(hint, "Drag the dot to where the cue should strike", 16f, TextAlign.Center);

        var knob = panel.GameObject.AddComponent<SpinKnob>(k =>
        {
            k.bgImg = ball;
            k.knobImg = dot;
            // The same share as on the small indicator, here 30 of 300 pixels.
            k.margin = 0.1f;
            k.disabledColor = DisabledTint;
        });
        var menu = holder.GameObject.AddComponent<SpinMenu>(m =>
        {
            m.holder = holder.GameObject;
            m.spinKnob = knob;
        });
        // Comes last, once the tree is complete. The menu component sits on the holder it
        // controls, so it is inactive too until the holder is activated through the returned
        // reference.
        holder.GameObject.SetActive(false);
        return menu;
    }

    /// <summary>A labelled row of <paramref name="points"/> points; the row's top-left corner at <paramref name="position"/>.</summary>
    public static Meter CreateMeter(RectTransform parent, string label, int points, Vector2 position)
    {
        const float labelWidth = 74f, pointWidth = 30f, pointHeight = 16f, gap = 5f;
        var row = RectTransform.Create(label + " Meter", parent);
        // Each point takes 35 pixels including its gap, so five points make a row of 74 + 175 =
        // 249 pixels, and the last gap stays empty at the right.
        row.Place(Vector2.Zero, position, new Vector2(labelWidth + points * (pointWidth + gap), 22));
        var caption = RectTransform.Create("Label", row);
        caption.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(labelWidth, 22));
        AddCaption(caption, label, 16f, TextAlign.Left);
        // Index order is left to right, which Meter.SetFillAmount relies on to fill from the left.
        // A count of zero gives a row with only its label; a negative count throws here.
        var images = new Image?[points];
        for (int i = 0; i < points; i++)
        {
            var point = RectTransform.Create($"Point {i}", row);
            point.Place(new Vector2(0, 0.5f), new Vector2(labelWidth + i * (pointWidth + gap), 0), new Vector2(pointWidth, pointHeight));
            // Every point starts empty, so the meter reads zero until SetFillAmount is called.
            images[i] = point.GameObject.AddComponent<Image>(img => { img.Sprite = ShotControlArt.MeterPointEmpty; img.RaycastTarget = false; });
        }
        return row.GameObject.AddComponent<Meter>(m =>
        {
            m.pointImages = images;
            m.pointSpriteEmpty = ShotControlArt.MeterPointEmpty;
            m.pointSpriteFilled = ShotControlArt.MeterPointFilled;
        });
    }

    /// <summary>The cue-ball picture, centred in <paramref name="parent"/>, with its dot as a child anchored at its centre.</summary>
    private static (Image Ball, Image Dot) SpinPicture(RectTransform parent, float size, float dotSize, Vector2 offset = default)
    {
        var ballRect = RectTransform.Create("Ball", parent);
        ballRect.Place(new Vector2(0.5f, 0.5f), offset, new Vector2(size, size));
        var ball = ballRect.GameObject.AddComponent<Image>(i => i.Sprite = GameArt.SpinBall);
        var dotRect = RectTransform.Create("Dot", ballRect);
        dotRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(dotSize, dotSize));
        var dot = dotRect.GameObject.AddComponent<Image>(i => { i.Sprite = GameArt.SpinDot; i.RaycastTarget = false; });
        return (ball, dot);
    }

    /// <summary>
    /// The colour is nullable because a Color such as Caption cannot be a default parameter value;
    /// leaving it out selects Caption.
    /// </summary>
    private static Text AddCaption(RectTransform at, string text, float size, TextAlign align, bool bold = true, Color? color = null) =>
        at.GameObject.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.Font = GameFonts.Regular;
            t.BoldFont = GameFonts.Bold;
            t.Bold = bold;
            t.FontSize = size;
            t.Alignment = align;
            t.CharacterSpacing = 1f;
            t.Color = color ?? Caption;
            t.ShadowColor = new Color(0, 0, 0, 140);
        });

    /// <summary>The arrow fades in beside the strip and pulls down three times, the way the stick is pulled.</summary>
    private static AnimationClip ArrowClip()
    {
        // The first pull starts here, during the fade-in, and so takes 0.65 seconds to reach the
        // bottom; the later ones take 0.35.
        var keys = new List<Keyframe<Vector2>> { new(0f, new Vector2(0, -20)) };
        for (int i = 0; i < 3; i++)
        {
            // The low points fall at 0.65, 1.35 and 2.05 seconds and the returns at 1.0, 1.7 and
            // 2.4.
            float t = 0.3f + i * 0.7f;
            keys.Add(new(t + 0.35f, new Vector2(0, 70), Ease.InOutQuad));
            keys.Add(new(t + 0.7f, new Vector2(0, -20), Ease.OutQuad));
        }
        // Ends at height -20 and full alpha, exactly where the mini clip begins, so that clip can
        // follow without a visible jump.
        return new AnimationClip(TutArrowClipName)
        {
            Position = keys,
            Alpha = new[] { new Keyframe<float>(0f, 0f), new Keyframe<float>(0.3f, 1f) },
        };
    }

    /// <summary>A last, shorter pull, then the arrow fades away.</summary>
    private static AnimationClip MiniArrowClip() => new(TutMiniArrowClipName)
    {
        Position = new[] { new Keyframe<Vector2>(0f, new Vector2(0, -20)), new Keyframe<Vector2>(0.3f, new Vector2(0, 30), Ease.InOutQuad), new Keyframe<Vector2>(0.6f, new Vector2(0, 0), Ease.OutQuad) },
        Alpha = new[] { new Keyframe<float>(0f, 1f), new Keyframe<float>(0.3f, 1f), new Keyframe<float>(0.6f, 0f) },
    };
}
