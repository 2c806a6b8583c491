using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Cue;

/// <summary>
/// Draws one cue's shot prediction on the cloth: the main line from the cue ball to where it first touches something,
/// the ghost ball there, and the two short lines along which the cue ball and the object ball leave the contact.
/// The cue decides what to draw every frame; the pieces are made once and reused.
/// </summary>
public sealed class GuideLineController : Component
{
    public Template? linePrefab;
    public Template? ghostBallPrefab;
    public Sprite? allowedGhostBallSprite;
    public Sprite? restrictedGhostBallSprite;

    public GameObject? lineMain;
    public GameObject? lineSource;
    public GameObject? lineTarget;
    public GameObject? ghostBall;

    public SpriteRenderer? lineMainRenderer;
    public SpriteRenderer? lineSourceRenderer;
    public SpriteRenderer? lineTargetRenderer;
    public SpriteRenderer? ghostBallRenderer;

    public override void Awake()
    {
        lineMain ??= MakeLine("Line Main");
        lineSource ??= MakeLine("Line Source");
        lineTarget ??= MakeLine("Line Target");
        if (ghostBall == null && ghostBallPrefab != null)
        {
            ghostBall = Instantiate(ghostBallPrefab, Transform);
            ghostBall.SetActive(false);
        }
        lineMainRenderer = lineMain?.GetComponent<SpriteRenderer>();
        lineSourceRenderer = lineSource?.GetComponent<SpriteRenderer>();
        lineTargetRenderer = lineTarget?.GetComponent<SpriteRenderer>();
        ghostBallRenderer = ghostBall?.GetComponent<SpriteRenderer>();
    }

    public void DrawLineMain(Vector3 point1, Vector3 point2) => DrawLine(lineMain, lineMainRenderer, point1, point2);

    public void DrawLineSource(Vector3 point1, Vector3 point2) => DrawLine(lineSource, lineSourceRenderer, point1, point2);

    public void DrawLineTarget(Vector3 point1, Vector3 point2) => DrawLine(lineTarget, lineTargetRenderer, point1, point2);

    /// <summary>
    /// Lays a line piece from <paramref name="point1"/> to <paramref name="point2"/>: centred between them, its long side
    /// (the sprite's x) along the line and as long as the line; its thickness stays as designed. A line of no length
    /// keeps its last direction.
    /// </summary>
    public void DrawLine(GameObject? line, SpriteRenderer? lineRenderer, Vector3 point1, Vector3 point2)
    {
        if (line == null || lineRenderer == null)
            return;
        lineRenderer.Enabled = true;
        var delta = point2 - point1;
        float length = delta.Length();
        var dir = length > 0f ? delta / length : Vector3.Zero;
        line.Transform.Position = point1 + dir * length * 0.5f;
        if (dir != Vector3.Zero)
            // A turn about +y by θ takes +x to (cos θ, 0, −sin θ).
            line.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.Z, dir.X));
        lineRenderer.Size = new Vector2(length, lineRenderer.Size.Y);
    }

    public void DrawGhostBall(Vector3 center, bool allowed)
    {
        if (ghostBall == null)
            return;
        ghostBall.SetActive(true);
        ghostBall.Transform.Position = center;
        if (ghostBallRenderer != null)
            ghostBallRenderer.Sprite = allowed ? allowedGhostBallSprite : restrictedGhostBallSprite;
    }

    public void HideGuideLine()
    {
        HideLineMain();
        HideLineSource();
        HideLineTarget();
        ghostBall?.SetActive(false);
    }

    public void HideLineMain() => Hide(lineMainRenderer);

    public void HideLineSource() => Hide(lineSourceRenderer);

    public void HideLineTarget() => Hide(lineTargetRenderer);

    /// <summary>Gives every piece the main line's colour with alpha <paramref name="opacity"/>.</summary>
    public void SetGuideLineOpacity(float opacity)
    {
        if (lineMainRenderer == null)
            return;
        var color = lineMainRenderer.Color.WithAlpha(opacity);
        foreach (var renderer in new[] { lineMainRenderer, lineSourceRenderer, lineTargetRenderer, ghostBallRenderer })
        {
            if (renderer != null)
                renderer.Color = color;
        }
    }

    /// <summary>Whether the ghost ball is shown, and with which look.</summary>
    public bool IsGhostBallShown => ghostBall is { ActiveSelf: true };

    public bool IsGhostBallAllowed => ghostBallRenderer != null && ghostBallRenderer.Sprite == allowedGhostBallSprite;

    private GameObject? MakeLine(string name)
    {
        if (linePrefab == null)
            return null;
        var line = Instantiate(linePrefab, Transform);
        line.Name = name;
        return line;
    }

    private static void Hide(SpriteRenderer? renderer)
    {
        if (renderer != null)
            renderer.Enabled = false;
    }
}
