using System.Numerics;
using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Art;
using VelmoPool.Cue;
using VelmoPool.Hud;
using VelmoPool.Match;

namespace VelmoPool.Scenes;

/// <summary>
/// A development screen of aiming as it looks in play: a racked table, the cue drawn behind the cue ball aimed at a
/// cut on the apex ball, the guideline with its ghost ball and both balls' paths, the match HUD with the power strip
/// half pulled. The real cue and guideline draw it, so the aim still turns with a drag, a tap, the arrow keys and the
/// wheel, and a pull on the strip shoots.
/// </summary>
public static class GalleryAimScene
{
    public const string SceneName = "Gallery Aim";

    /// <summary>The power the strip and the cue are shown at.</summary>
    public const float ShownPower = 0.5f;

    /// <summary>Degrees from the table's length (counter-clockwise on screen) of the apex ball's path after the contact: clear of the rack.</summary>
    public const float ObjectPathAngle = 50f;

    /// <summary>The cut: degrees between the aim and the apex ball's path, so the cue ball's path shows too.</summary>
    public const float CutAngle = 38f;

    /// <summary>How far the cue ball stands from its contact point, m.</summary>
    public const float ShotLength = 0.95f;

    [SceneBuilder(SceneName, DevelopmentOnly = true)]
    public static void Build()
    {
        if (PlayerInfo.Instance == null)
            PlayerInfo.Create();
        var parts = MatchScene.Build();
        TableDressing.Build(MatchScene.CollectorTop, MatchScene.CollectorBottom);
        var hud = MatchHud.Build();
        var table = new GameObject("Pool Manager").AddComponent<GalleryAimTable>(d =>
        {
            parts.ApplyTo(d);
            d.gameUI = hud;
        });
        hud.poolManager = table;
        var cue = GameObject.Instantiate(CueTemplates.Cue).GetComponent<CueController>()!;
        table.GameObject.AddComponent<GalleryAimPose>(p =>
        {
            p.hud = hud;
            p.cue = cue;
        });
    }
}

/// <summary>The gallery's table: the balls made and racked, no players and no turns.</summary>
public sealed class GalleryAimTable : PoolManager
{
    public override void Start()
    {
        CreateBalls();
        RackBalls();
    }

    public override void CreateBalls()
    {
        if (cueBallPrefab != null)
            Instantiate(cueBallPrefab);
        foreach (var template in ballPrefabs)
            Instantiate(template);
    }
}

/// <summary>
/// Lays out the gallery's moment once the table, the HUD and the cue have started: the cue ball placed for the cut,
/// the cue shown and aimed, the cards filled in and the strip out. The strip can only be pulled by a finger, so its
/// stick and glow are laid at <see cref="GalleryAimScene.ShownPower"/> by the strip's own rules, and the cue is drawn
/// back by as much as that power pulls it.
/// </summary>
public sealed class GalleryAimPose : Component
{
    public GameUI? hud;
    public CueController? cue;
    private bool posed;

    public override void Update()
    {
        if (posed || cue == null || hud == null || FindObjectOfType<PoolManager>()?.CueBall is not { } cueBall)
            return;
        posed = true;
        // The apex is the rack's ball nearest the head of the table.
        var apex = GameManager.Balls.Values.Where(b => b.BallNumber != 0).MinBy(b => b.Transform.Position.X)!;
        float r = cueBall.Radius;
        float path = GalleryAimScene.ObjectPathAngle * MathF.PI / 180f;
        float aim = (GalleryAimScene.ObjectPathAngle - GalleryAimScene.CutAngle) * MathF.PI / 180f;
        // Counter-clockwise on screen is towards −z.
        var centres = new Vector3(MathF.Cos(path), 0f, -MathF.Sin(path));
        var ghost = apex.Transform.Position - centres * 2f * r;
        var along = new Vector3(MathF.Cos(aim), 0f, -MathF.Sin(aim));
        cueBall.PlaceAt(ghost - along * GalleryAimScene.ShotLength);

        cue.SetStats("cue_royal");
        cue.Activate();
        cue.offsetFromCueBall += GalleryAimScene.ShownPower / 1.5f;
        cue.AutoAimAt(ghost);

        Card(hud.player1UI, "Maya Fernandes", GameArt.Avatar(1), onTurn: true);
        Card(hud.player2UI, "Lucas", GameArt.Avatar(2), onTurn: false);
        hud.SetPrize(5000);
        hud.EnableControls(true);
        if (hud.cueSlider is { } strip)
        {
            float height = strip.bgImg?.RectTransform.Size.Y ?? 0f;
            if (strip.sliderImg != null)
                strip.sliderImg.RectTransform.AnchoredPosition = PowerStrip.StickPosition(strip.cueOffset, GalleryAimScene.ShownPower, height, strip.draggableHeight);
            if (strip.meterImg != null)
                strip.meterImg.Alpha = PowerStrip.GlowAlpha(GalleryAimScene.ShownPower, strip.ignoreBelowValue, strip.meterAlphaDeactivated, strip.meterMinAlphaActivated);
        }
    }

    private static void Card(PlayerUI? card, string name, Sprite avatar, bool onTurn)
    {
        if (card == null)
            return;
        card.SetNameTxt(name);
        card.SetAvatar(avatar);
        if (onTurn)
            card.UnDimUI();
    }
}
