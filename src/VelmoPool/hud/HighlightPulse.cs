using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.Hud;

/// <summary>Makes a highlight breathe while it is shown, in real time, so it draws the eye in a paused tutorial too.</summary>
public sealed class HighlightPulse : Component
{
    /// <summary>Breaths per second.</summary>
    public float rate = 1.1f;

    public float minAlpha = 0.45f;

    private Graphic? graphic;
    private float phase;

    public override void Awake() => graphic = GetComponent<Graphic>();

    public override void OnEnable() => phase = 0f;

    public override void Update()
    {
        if (graphic == null)
            return;
        phase += Engine.Time.UnscaledDeltaTime * rate;
        float wave = 0.5f + 0.5f * MathF.Cos(phase * MathF.Tau);
        graphic.Alpha = minAlpha + (1f - minAlpha) * wave;
    }
}
