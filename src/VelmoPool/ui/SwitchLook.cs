using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.UI;

/// <summary>Slides a switch's knob to the side its toggle is on, easing in real time.</summary>
public sealed class SwitchLook : Component
{
    public Toggle? Toggle { get; set; }
    public RectTransform? Knob { get; set; }

    /// <summary>Reference pixels the knob's centre travels from off to on.</summary>
    public float Travel { get; set; }

    /// <summary>Gap between the knob and the track's ends.</summary>
    public float Inset { get; set; }

    private float position = float.NaN;

    public override void LateUpdate()
    {
        if (Toggle == null || Knob == null)
            return;
        float target = Toggle.IsOn ? 1f : 0f;
        position = float.IsNaN(position) ? target : position + (target - position) * Math.Clamp(Engine.Time.UnscaledDeltaTime * 16f, 0f, 1f);
        if (MathF.Abs(position - target) < 0.001f)
            position = target;
        float half = Knob.SizeDelta.X / 2f;
        Knob.AnchoredPosition = new Vector2(Inset + half + position * Travel, 0);
    }
}
