/*
 * Drives a button through the headless host with simulated mouse input and checks its clicks,
 * sound and tint. A press, a release and a move each get their own Step, because the widgets react
 * to input as frames pass. The listeners count clicks in a local variable, which is compared after
 * the last frame.
 */
using System.Numerics;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The button covers 100 to 200 on both axes, so 150 is inside and 600 outside.
    /// </summary>
    [Theory]
    [InlineData(150, 150, 150, 150, true, 1)] // down and up inside
    [InlineData(150, 150, 600, 600, true, 0)] // released outside
    [InlineData(600, 600, 150, 150, true, 0)] // pressed outside, released inside
    [InlineData(150, 150, 150, 150, false, 0)] // not interactable
    public void Click_fires_only_for_a_press_released_inside_an_interactable_button(float downX, float downY, float upX, float upY, bool interactable, int clicks)
    {
        using var ui = new UiFixture();
        var image = ui.Box("button", 100, 100, 100, 100);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Interactable = interactable;
        button.ClickSound = new AudioClip("click", 44100, new float[10]);
        int fired = 0;
        button.OnClick.AddListener(() => fired++);
        ui.Host.Step();

        ui.Host.PressMouse(new Vector2(downX, downY));
        ui.Host.Step();
        ui.Host.ReleaseMouse(new Vector2(upX, upY));
        ui.Host.Step();

        Assert.Equal(clicks, fired);
        // The sound must follow the click exactly: a press that doesn't count as a click must stay
        // silent too.
        Assert.Equal(clicks, ui.Host.Audio.Played.Count(n => n == "click"));
    }

    [Fact]
    public void A_label_on_the_button_passes_the_press_on_and_the_looks_follow_hover_press_and_disabled()
    {
        using var ui = new UiFixture();
        var image = ui.Box("button", 100, 100, 200, 80);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // With no fade, the tint reaches its new colour in the same step as the state change, so
        // it can be compared exactly.
        button.Colors = button.Colors with { FadeDuration = 0 };
        // The label covers the whole button and has no press handler, so a press that hits it must
        // travel up to its parent.
        var label = ui.Box("label", 0, 0, 200, 80, image);
        int fired = 0;
        button.OnClick.AddListener(() => fired++);
        ui.Host.Step();
        Assert.Equal(button.Colors.Normal, image.Tint);

        ui.Host.MoveMouse(new Vector2(150, 120));
        ui.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(button.Colors.Highlighted, image.Tint);
        ui.Host.PressMouse(new Vector2(150, 120));
        ui.Host.Step();
        Assert.Equal(button.Colors.Pressed, image.Tint);
        ui.Host.ReleaseMouse(new Vector2(150, 120));
        ui.Host.Step();
        Assert.Equal(1, fired);
        // The label stays the object under the pointer even though the button took the click: hit
        // testing and handling give different objects.
        Assert.Equal(label.GameObject, ui.Events.PointerOverGameObject());

        button.Interactable = false;
        // The pointer still rests on the button here, so this also shows that the disabled look
        // wins over the highlighted one.
        ui.Host.Step();
        Assert.Equal(button.Colors.Disabled, image.Tint);
    }
}
