/*
 * Plays practice shots in the real scene through simulated pointer input. Table loads the scene on
 * a headless host, lets it run for half a second and offers the gestures of a player: ChooseSpin
 * on the spin knob, then Shoot on the cue slider. The tests check that the one player has the cue
 * and the guideline, and measure how far the cue ball travels along X from the point of contact.
 */
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Scenes;

namespace VelmoPool.Tests.Practice;

public sealed class PracticeSceneTests
{
    private sealed class Table : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public PracticeManager Manager { get; }
        public GameUI Hud => Manager.gameUI!;

        public Table()
        {
            GameScenes.RegisterAll(Host.Engine.Scenes);
            Host.Engine.Scenes.LoadScene(PracticeScene.Name);
            Host.RunFor(0.5f);
            Manager = GameObject.FindObjectOfType<PracticeManager>()!;
        }

        public Vector3 Cue => Manager.CueBall!.Transform.Position;

        public void ChooseSpin(Vector2 spin)
        {
            Host.Click(Hud.spinKnobBtn!.bgImg!.RectTransform.ScreenRect.Center);
            var picture = Hud.spinKnob!.bgImg!.RectTransform.ScreenRect;
            // Screen Y grows downwards, hence the minus: a spin of (0, 1) ends half a picture
            // width above the centre.
            var to = picture.Center + new Vector2(spin.X, -spin.Y) * (picture.Width / 2f);
            Host.Drag(picture.Center, to, frames: 4);
        }

        public void Shoot(float power)
        {
            var strip = Hud.cueSlider!.bgImg!.RectTransform;
            // Begins 30% of the strip's height above its centre, so there is room to pull down;
            // power 0.5 pulls by half the strip's length.
            var start = strip.ScreenRect.Center - new Vector2(0, strip.ScreenRect.Height * 0.3f);
            Host.Drag(start, start + new Vector2(0, power * strip.Size.Y), frames: 5);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_person_practises_alone_with_the_guideline_on_the_ball_ahead()
    {
        using var t = new Table();
        var person = Assert.Single(t.Manager.players);
        Assert.True(person.CueController!.IsActive);
        Assert.True(t.Hud.cueSlider!.IsShown);
        Assert.True(((CueController_Local)person.CueController).GuideLine!.IsGhostBallShown);
        Assert.True(t.Manager.players[0].CueController!.GuideLine!.IsGhostBallAllowed);
    }

    [Theory]
    [InlineData(-1f)]   // knob down: the cue ball comes back after the hit
    [InlineData(1f)]    // knob up: it follows the object ball (a stun shot stops within a couple of centimetres)
    public void Back_spin_draws_the_cue_ball_back_and_top_spin_follows_through(float knobY)
    {
        using var t = new Table();
        // Where the cue ball's centre is at a full hit along X: two radii short of ball 1.
        // Distances below count from here, positive meaning past the contact.
        float contactX = t.Manager.GetBall(1)!.Transform.Position.X - 2f * t.Manager.CueBall!.Radius;
        t.ChooseSpin(new Vector2(0, knobY));
        t.Shoot(0.5f);
        float furthest = float.MinValue;
        Assert.True(t.Host.RunUntil(() =>
        {
            // Sampled while the shot runs, because a ball drawn back ends far from its furthest
            // point. A second entry in turns ends the run.
            furthest = MathF.Max(furthest, t.Cue.X - contactX);
            return t.Manager.turns.Count > 1;
        }, timeout: 30f), "the next practice shot never came");
        float after = t.Cue.X - contactX;
        if (knobY < 0)
            Assert.True(after < -0.1f && furthest < 0.2f, $"the cue ball stopped {after:0.000} m from the contact (furthest {furthest:0.000})");
        else
            Assert.True(furthest > 0.12f, $"the cue ball went only {furthest:0.000} m past the contact");
        Assert.True(t.Manager.players[0].CueController!.IsActive, "the next shot is the same person's");
    }
}
