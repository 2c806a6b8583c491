/*
 * Registers all scenes on a bare headless host, loads the gallery's aiming scene and lets it run
 * for one second, then checks the settled picture in one pass: cue, rack, guideline, power strip
 * and name card.
 */
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Scenes;

namespace VelmoPool.Tests.Aiming;

public sealed class GalleryAimSceneTests
{
    [Fact]
    public void The_gallery_shows_the_cue_behind_the_racked_table_the_whole_guideline_and_the_strip_half_pulled()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(GalleryAimScene.SceneName);
        host.RunFor(1f);

        var cue = GameObject.FindObjectOfType<CueController>()!;
        var ball = GameManager.GetBall(0).Transform.Position;
        Assert.True(cue.IsActive && cue.cueSpriteRenderer!.IsActiveAndEnabled);
        Assert.Equal(cue.offsetFromCueBall, Vector3.Distance(cue.Transform.Position, ball), 3);
        // The shown pull is already part of the offset: power / 1.5 on top of 0.7, so a power of
        // 0.5 would give about 1.033.
        Assert.Equal(0.7f + GalleryAimScene.ShownPower / 1.5f, cue.offsetFromCueBall, 4);
        // Key 0 is the cue ball; all fifteen others must lie beyond x = 0.6, so the rack is
        // unbroken.
        Assert.Equal(15, GameManager.Balls.Count(b => b.Key != 0 && b.Value.Transform.Position.X > 0.6f));

        var g = cue.GuideLine!;
        Assert.True(g.IsGhostBallShown && g.IsGhostBallAllowed);
        Assert.Equal(cue.AimLength, g.lineTargetRenderer!.Size.X, 3);
        Assert.Equal(cue.AimLength * MathF.Sin(GalleryAimScene.CutAngle * MathF.PI / 180f), g.lineSourceRenderer!.Size.X, 3);
        Assert.True(g.lineMainRenderer!.Enabled && g.lineSourceRenderer.Enabled && g.lineTargetRenderer.Enabled);

        var hud = GameObject.FindObjectOfType<GameUI>()!;
        var strip = hud.cueSlider!;
        Assert.True(strip.IsShown);
        // Screen y runs down, so a pulled strip has the larger Y.
        Assert.True(strip.sliderImg!.RectTransform.AnchoredPosition.Y > strip.cueOffset.Y + 50f);
        Assert.Equal("Maya Fernandes", hud.player1UI!.nameTxt!.Value);
    }
}
