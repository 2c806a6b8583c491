using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Core;
using VelmoPool.Match;

namespace VelmoPool.Hud;

/// <summary>
/// The power strip of the match screen: a vertical strip with a cue stick that the player pulls down. <see cref="Value"/>
/// (0 to 1) is the shot's power and letting go fires <see cref="Released"/>, which the active cue binds to its strike;
/// every drag ends with a reset to 0. The glow brightens with the power once it passes the threshold.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The strip background; its height is the drag scale.</summary>
    public Image? bgImg;

    /// <summary>The cue stick that moves with the power.</summary>
    public Image? sliderImg;

    /// <summary>The power glow; only its alpha follows the power.</summary>
    public Image? meterImg;

    /// <summary>Rest position of the stick (its anchored position, reference pixels, y down).</summary>
    public Vector2 cueOffset;

    /// <summary>A release at or below this power fires no shot; below it the glow stays dim.</summary>
    public float ignoreBelowValue;

    /// <summary>Fraction of the background's height the stick travels at full power.</summary>
    public float draggableHeight = 1f;

    /// <summary>Scale of finger movement to power change.</summary>
    public float dragSpeed = 1f;

    public float meterAlphaDeactivated;
    public float meterMinAlphaActivated = 0.4f;

    public AnimationClip? sliderShowClip;
    public AnimationClip? sliderHideClip;
    public AnimationClip? TutArrowClip;
    public AnimationClip? TutMiniArrowClip;

    /// <summary>Tutorial highlight around the strip.</summary>
    public GameObject? TutHighlighter;

    /// <summary>
    /// Plays the tutorial arrow clips. The strip's own animator moves only the strip, so the arrow beside it carries
    /// an animator of its own.
    /// </summary>
    public Animator? TutArrowAnimator { get; set; }

    private float value;
    private int pointerId = -1;
    private bool touchStarted;
    private Animator? anim;
    private bool isEnabled = true;

    public Action? Pressed { get; set; }
    public Action? Dragged { get; set; }
    public Action? Released { get; set; }

    public float Value => value;

    /// <summary>The finger dragging the strip, or −1 when none.</summary>
    public int PointerId => pointerId;

    /// <summary>Whether the strip is shown (the last call was <see cref="ShowSlider"/>, or none yet).</summary>
    public bool IsShown => isEnabled;

    public override void Awake() => anim = GetComponent<Animator>();

    public void OnPointerDown(PointerEventData eventData)
    {
        touchStarted = true;
        Pressed?.Invoke();
    }

    // The power follows the finger from its first pixel; a drag threshold would swallow the start of the pull.
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!touchStarted)
            return;
        float height = BackgroundHeight;
        value = PowerStrip.ValueAfterDrag(value, eventData.Delta.Y, dragSpeed, height);
        if (sliderImg != null)
            sliderImg.RectTransform.AnchoredPosition = PowerStrip.StickPosition(cueOffset, value, height, draggableHeight);
        SetGlow(PowerStrip.GlowAlpha(value, ignoreBelowValue, meterAlphaDeactivated, meterMinAlphaActivated));
        pointerId = FingerIds.Of(eventData);
        Dragged?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        touchStarted = false;
        try
        {
            Released?.Invoke();
        }
        finally
        {
            // Even when the strike fails the strip must not stay pulled back with its finger id held.
            ResetSlider();
        }
    }

    public void ResetSlider()
    {
        value = 0f;
        if (sliderImg != null)
            sliderImg.RectTransform.AnchoredPosition = cueOffset;
        SetGlow(meterAlphaDeactivated);
        pointerId = -1;
        touchStarted = false;
    }

    public void ShowSlider()
    {
        if (isEnabled)
            return;
        Play(anim, sliderShowClip);
        if (GameSession.Current.IsFirstTimeTut)
            PlayArrowTutHighlighter();
        isEnabled = true;
    }

    public void HideSlider()
    {
        if (!isEnabled)
            return;
        Play(anim, sliderHideClip);
        isEnabled = false;
    }

    /// <summary>The tutorial's "pull down" hint: the arrow clip, then the mini arrow clip when it ends.</summary>
    public void PlayArrowTutHighlighter()
    {
        if (TutArrowClip == null || TutArrowAnimator is not { } arrow || !arrow.HasClip(TutArrowClip.Name))
            return;
        var mini = TutMiniArrowClip;
        arrow.Play(TutArrowClip.Name, mini == null ? null : () => Play(arrow, mini));
    }

    public void EnableHighlighter(bool Value)
    {
        if (TutHighlighter is { IsDestroyed: false } highlighter)
            highlighter.SetActive(Value);
    }

    private float BackgroundHeight => bgImg?.RectTransform.Size.Y ?? 0f;

    private void SetGlow(float alpha)
    {
        if (meterImg != null)
            meterImg.Alpha = alpha;
    }

    private static void Play(Animator? animator, AnimationClip? clip)
    {
        if (animator != null && clip != null && animator.HasClip(clip.Name))
            animator.Play(clip.Name);
    }
}
