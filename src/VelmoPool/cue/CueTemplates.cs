using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Art;

namespace VelmoPool.Cue;

/// <summary>
/// The cue as the match scenes place it: the stick drawn over the table behind the cue ball, with its shadow on the
/// cloth, the guideline with its three lines and ghost ball, the auto-aim marker and the cue's scene values.
/// </summary>
public static class CueTemplates
{
    /// <summary>A real cue's length, m; the stick picture is stretched to it.</summary>
    public const float StickLength = 1.45f;

    /// <summary>Drawn thickness of the stick picture at the butt, m: the picture's own proportions.</summary>
    public const float StickWidth = StickLength * 36f / 1024f;

    /// <summary>From the cue ball's centre to the cue's pivot with the power strip at rest, m.</summary>
    public const float OffsetFromCueBall = 0.7f;

    /// <summary>Gap between the tip and the cue ball with the power strip at rest, m.</summary>
    public const float TipGap = 0.006f;

    /// <summary>Drawn thickness of a guideline piece, m; the picture's bright core is a quarter of it.</summary>
    public const float LineWidth = 0.024f;

    /// <summary>Degrees per pixel of drag while aiming at a ball the player may hit: four times finer than at a cushion.</summary>
    public const float AccuracyRotationSpeed = 0.25f;

    /// <summary>Degrees per physics step of the tutorial's swing: at 120 steps a second, 12 degrees in the first 0.4 s.</summary>
    public const float TutorialSwingStep = 0.25f;

    /// <summary>Drawn size of each arrow of the tutorial's swing hint, m.</summary>
    public const float HintArrowSize = 0.08f;

    public const int LineOrder = 6;
    public const int GhostBallOrder = 8;
    public const int StickShadowOrder = 11;
    public const int StickOrder = 12;

    private static readonly float BallRadius = (float)PhysicsMaterial.Standard.BallRadius;

    /// <summary>The cue of offline play: the person's and the computer's.</summary>
    public static Template Cue { get; } = new("Cue", BuildCue<CueController_Local>);

    public static Template GuideLine { get; } = new("Guide Line", go =>
        go.AddComponent<GuideLineController>(g =>
        {
            g.linePrefab = Line;
            g.ghostBallPrefab = GhostBall;
            g.allowedGhostBallSprite = GameArt.GhostBallAllowed;
            g.restrictedGhostBallSprite = GameArt.GhostBallRestricted;
        }));

    public static Template Line { get; } = new("Guide Line Piece", go =>
        go.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GameArt.GuideLine;
            s.Size = new Vector2(0f, LineWidth);
            s.Color = new Color(255, 255, 255, 235);
            s.SortingOrder = LineOrder;
            s.Enabled = false;
        }));

    public static Template GhostBall { get; } = new("Ghost Ball", go =>
        go.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GameArt.GhostBallAllowed;
            s.Size = new Vector2(2f * BallRadius);
            s.Color = new Color(255, 255, 255, 235);
            s.SortingOrder = GhostBallOrder;
        }));

    public static Template AutoAimPoint { get; } = new("Auto Aim Point", _ => { });

    /// <summary>
    /// The tutorial's hint while the cue swings: an arrow either side of the cue ball, pointing the ways the aim
    /// turns. It is part of the cue, so it swings with it.
    /// </summary>
    private static GameObject SwingHint(GameObject cue)
    {
        var hint = new GameObject(cue.Engine, "Swing Hint");
        hint.Transform.SetParent(cue.Transform, worldPositionStays: false);
        foreach (float side in new[] { 1f, -1f })
        {
            var arrow = new GameObject(cue.Engine, side > 0 ? "Arrow Left" : "Arrow Right");
            arrow.Transform.SetParent(hint.Transform, worldPositionStays: false);
            // The cue ball sits offsetFromCueBall ahead of the pivot; the cue's local +x is the shooter's left.
            arrow.Transform.LocalPosition = new Vector3(side * 4f * BallRadius, 0f, OffsetFromCueBall);
            arrow.Transform.LocalRotation = side > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            arrow.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = GameArt.GuideArrow;
                s.Size = new Vector2(HintArrowSize);
                s.Color = new Color(255, 236, 150, 240);
                s.SortingOrder = StickOrder + 1;
            });
        }
        hint.SetActive(false);
        return hint;
    }

    /// <summary>Fills <paramref name="go"/> as the game's cue, held by the cue class of the match (offline or networked).</summary>
    public static void BuildCue<T>(GameObject go) where T : CueController, new()
    {
        var stick = new GameObject(go.Engine, "Stick");
        stick.Transform.SetParent(go.Transform, worldPositionStays: false);
        // The picture runs along its x with the tip at +x; the cue looks along its own +z, so the stick turns a
        // quarter to lie along it, its tip just short of the ball when the power strip is at rest.
        stick.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        float tipAhead = OffsetFromCueBall - BallRadius - TipGap;
        stick.Transform.LocalPosition = new Vector3(0f, 0f, tipAhead - StickLength / 2f);
        var renderer = stick.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GameArt.Cue(0);
            s.Size = new Vector2(StickLength, StickWidth);
            s.SortingOrder = StickOrder;
        });
        stick.AddComponent<SpriteShadow>(s =>
        {
            s.source = renderer;
            s.SortingOrder = StickShadowOrder;
        });
        var hint = SwingHint(go);
        go.AddComponent<T>(c =>
        {
            c.cueSpriteRenderer = renderer;
            c.AnimObject = hint;
            c.offsetFromCueBall = OffsetFromCueBall;
            c.guideLinePrefab = GuideLine;
            c.accuracyModeCueRotSpeed = AccuracyRotationSpeed;
            c.hitSound = GameSounds.CueStrike;
            c.InvisibleObj = AutoAimPoint;
            c.AnimAngle = TutorialSwingStep;
        });
    }
}
