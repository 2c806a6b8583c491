/*
 * Covers the Toggle and the Animator on a headless UI. The toggle test follows one state through
 * clicks, code changes and silent changes. The animator tests play keyframed clips by stepping the
 * host's frames, then compare the animated properties and the end callbacks, including when game
 * time is stopped or another clip takes over.
 */
using System.Numerics;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public class ToggleAndAnimatorTests
{
    [Fact]
    public void A_click_flips_the_toggle_and_shows_its_mark_and_code_changes_notify_too()
    {
        using var ui = new UiFixture();
        var box = ui.Box("toggle", 0, 0, 80, 40);
        var mark = ui.Box("mark", 0, 0, 20, 20, box);
        var toggle = box.GameObject.AddComponent<Toggle>(t => t.Graphic = mark);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        ui.Host.Step();
        Assert.False(mark.Enabled);

        ui.Host.Click(new Vector2(40, 20));
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);

        // Only the click and the IsOn assignment are heard. The silent set is absent from the
        // list, yet the mark must still follow it.
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(mark.Enabled);
    }

    [Fact]
    public void A_clip_tweens_position_scale_and_alpha_then_calls_back_once_at_its_end()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", 0, 0, 100, 100);
        panel.RectTransform.AnchoredPosition = new Vector2(50, 60);
        var inner = ui.Place("inner", 10, 10, 20, 20, panel);
        var anim = panel.GameObject.AddComponent<Animator>();
        // The position keys are offsets from where the panel stood, (50, 60), so the clip starts
        // at (50, 160) and ends back at (50, 60). The track named inner drives the child
        // separately and finishes at 0.5 seconds, before the clip itself.
        anim.AddClip(new AnimationClip("Show")
        {
            Position = new[] { new Keyframe<Vector2>(0, new Vector2(0, 100)), new Keyframe<Vector2>(1, Vector2.Zero) },
            Scale = new[] { new Keyframe<Vector2>(0, new Vector2(0.5f)), new Keyframe<Vector2>(1, Vector2.One) },
            Alpha = new[] { new Keyframe<float>(0, 0), new Keyframe<float>(1, 1) },
            Tracks = new[] { new AnimationTrack { Path = "inner", Scale = new[] { new Keyframe<Vector2>(0, Vector2.Zero), new Keyframe<Vector2>(0.5f, new Vector2(2)) } } },
        });
        int ended = 0;
        var endedNames = new List<string>();
        anim.ClipEnded += endedNames.Add;

        anim.Play("Show", () => ended++);
        // Read before any frame has run: Play must apply the first keys at once, or the panel
        // would show one frame in its final place.
        Assert.Equal(new Vector2(50, 160), panel.RectTransform.AnchoredPosition);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.Alpha);

        ui.Host.FrameTime = 0.25f;
        // Two frames of 0.25 seconds reach the middle of the clip: offset (0, 50), scale 0.75 and
        // alpha 0.5, while the child has already reached its last key.
        ui.Host.Steps(2);
        Assert.Equal(new Vector2(50, 110), panel.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(0.75f), panel.RectTransform.Scale);
        Assert.Equal(0.5f, panel.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal(new Vector2(2), inner.Scale);
        Assert.Equal(0, ended);

        // Three more frames bring the time to 1.25 seconds, past the end at 1, so a callback
        // repeated on later frames would show up in the count.
        ui.Host.Steps(3);
        Assert.Equal(new Vector2(50, 60), panel.RectTransform.AnchoredPosition);
        Assert.Equal(1, ended);
        Assert.Equal(new[] { "Show" }, endedNames);
        Assert.False(anim.IsPlaying);
        Assert.Throws<ArgumentException>(() => anim.Play("Missing"));
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Unscaled_clips_run_while_game_time_is_stopped(bool unscaled, float alphaAfter)
    {
        using var ui = new UiFixture();
        var panel = ui.Box("pause panel", 0, 0, 100, 100);
        var anim = panel.GameObject.AddComponent<Animator>();
        anim.UseUnscaledTime = unscaled;
        anim.AddClip(new AnimationClip("Show") { Alpha = new[] { new Keyframe<float>(0, 0), new Keyframe<float>(0.3f, 1) } });
        // With a scale of 0, a clip on game time stays on its first key, alpha 0, and never ends.
        // The 0.5 seconds run below exceed the clip's 0.3, so the unscaled one finishes.
        ui.Host.Engine.Time.TimeScale = 0;
        bool ended = false;

        anim.Play("Show", () => ended = true);
        ui.Host.RunFor(0.5f);

        Assert.Equal(alphaAfter, panel.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(unscaled, ended);
    }

    [Fact]
    public void Playing_another_clip_drops_the_end_of_the_first()
    {
        using var ui = new UiFixture();
        var anim = ui.Box("popup", 0, 0, 100, 100).GameObject.AddComponent<Animator>();
        anim.AddClip(new AnimationClip("Hide") { Alpha = new[] { new Keyframe<float>(0, 1), new Keyframe<float>(0.2f, 0) } });
        anim.AddClip(new AnimationClip("Show") { Alpha = new[] { new Keyframe<float>(0, 0), new Keyframe<float>(0.2f, 1) } });
        var ended = new List<string>();

        anim.Play("Hide", () => ended.Add("hide"));
        ui.Host.Step();
        // Hide is still playing after one step, so its callback is pending here and must be
        // dropped. The run that follows is longer than both clips, which would expose a late call.
        anim.Play("Show", () => ended.Add("show"));
        ui.Host.RunFor(0.5f);

        Assert.Equal(new[] { "show" }, ended);
    }
}
