using Velmo.Engine;

namespace VelmoPool.Scenes;

/// <summary>
/// Makes a marker on the cloth breathe, so the eye finds it: its sprite swells a little and fades, then comes back,
/// once per <see cref="period"/> seconds of game time. Starts from its rest look each time it is shown.
/// </summary>
public sealed class IndicatorPulse : Component
{
    public float period = 1.1f;

    /// <summary>Largest growth, as a fraction of the sprite's size.</summary>
    public float growth = 0.14f;

    /// <summary>Largest loss of opacity, as a fraction.</summary>
    public float fade = 0.4f;

    private SpriteRenderer? sprite;
    private System.Numerics.Vector2 restSize;
    private Color restColor;
    private float phase;

    public override void Awake()
    {
        sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            restSize = sprite.Size;
            restColor = sprite.Color;
        }
    }

    public override void OnEnable()
    {
        phase = 0f;
        Apply();
    }

    public override void Update()
    {
        if (!(period > 0f))
            return;
        phase = (phase + Engine.Time.DeltaTime / period) % 1f;
        Apply();
    }

    private void Apply()
    {
        if (sprite == null)
            return;
        float swell = 0.5f - 0.5f * MathF.Cos(phase * MathF.Tau);
        sprite.Size = restSize * (1f + growth * swell);
        sprite.Color = restColor.Fade(1f - fade * swell);
    }
}
