/*
 * Loads the "Gallery Controls" scene by name and works its power strip, spin button and spin menu
 * with the mouse. The steps build on each other: the menu is open at first, a click on its ball
 * closes it and a click on the button opens it again.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Cue;
using VelmoPool.Hud;
using VelmoPool.Scenes;
using Slider = VelmoPool.Hud.Slider;

namespace VelmoPool.Tests.Cue;

public class GalleryControlsSceneTests
{
    [Fact]
    public void The_gallery_loads_as_a_scene_with_its_controls_on_screen_and_working()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene("Gallery Controls");
        host.Steps(2);

        var screen = new Rect(0, 0, IRenderer.ReferenceWidth, IRenderer.ReferenceHeight);
        var slider = GameObject.FindObjectOfType<Slider>()!;
        var button = GameObject.FindObjectOfType<SpinKnobButton>()!;
        // The menu is looked up with inactive objects included, so it is found whether or not it
        // is showing.
        var menu = GameObject.FindObjectOfType<SpinMenu>(includeInactive: true)!;
        var strip = slider.bgImg!.RectTransform.ScreenRect;
        foreach (var rect in new[] { strip, button.bgImg!.RectTransform.ScreenRect, RectTransform.Of(menu.GameObject).ScreenRect })
            Assert.Equal(rect, rect.Intersect(screen));
        Assert.True(strip.XMax < IRenderer.ReferenceWidth / 4, "the power strip sits at the left edge");

        host.PressMouse(strip.Center);
        host.Step();
        host.MoveMouse(strip.Center + new Vector2(0, 110));
        host.Step();
        // The press in the middle of the strip adds nothing by itself; only the 110 units of
        // movement count, and they make a quarter of the range.
        Assert.Equal(0.25f, slider.Value, 3);
        host.ReleaseMouse(strip.Center + new Vector2(0, 110));
        host.Step();

        Assert.True(menu.IsShown);
        host.Click(menu.spinKnob!.bgImg!.RectTransform.ScreenRect.Center);
        Assert.False(menu.IsShown);
        host.Click(button.bgImg.RectTransform.ScreenRect.Center);
        Assert.True(menu.IsShown);
    }
}
