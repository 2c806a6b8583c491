/*
 * Checks which widget receives pointer events and in what order. Each test places boxes, gives
 * them EventRecorder components that share one list, sends mouse or touch input through the host
 * and compares the list. Entries have the form name:event, so the shared list shows both the
 * receiver and the order across widgets. Hover entries are filtered out where they don't matter,
 * as enter and exit depend on how the pointer got there.
 */
using System.Numerics;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void Presses_go_to_the_top_most_widget_by_canvas_order_then_drawing_order()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var low = ui.Box("low", 100, 100, 200, 200);
        // A child's position counts from its parent's corner, so this box covers 100 to 150 on
        // screen.
        var lowChild = ui.Box("lowChild", 0, 0, 50, 50, low);
        var top = ui.MakeCanvas("top", 5);
        // Covers 150 to 250, so (200, 200) lies in both low and overlay, while (280, 280) lies in
        // low alone.
        var overlay = ui.Box("overlay", 150, 150, 100, 100, top);
        foreach (var img in new[] { low, lowChild, overlay })
            img.GameObject.AddComponent<EventRecorder>().Events = log;
        ui.Host.Step();

        ui.Host.Click(new Vector2(200, 200)); // under the higher canvas
        ui.Host.Click(new Vector2(110, 110)); // the child is drawn after its parent
        ui.Host.Click(new Vector2(280, 280)); // only the parent

        Assert.Equal(new[] { "overlay", "lowChild", "low" }, log.Where(e => e.EndsWith(":click")).Select(e => e.Split(':')[0]));
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_presses_through_and_pointer_over_follows_the_widgets()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var below = ui.Box("below", 0, 0, 400, 400);
        below.GameObject.AddComponent<EventRecorder>().Events = log;
        var above = ui.Box("above", 0, 0, 400, 400);
        above.GameObject.AddComponent<EventRecorder>().Events = log;
        var group = above.GameObject.AddComponent<CanvasGroup>();
        // Both boxes cover the same area and the later one is drawn on top; without this flag,
        // above would take the click.
        group.BlocksRaycasts = false;
        ui.Host.Step();

        ui.Host.Click(new Vector2(50, 50));
        Assert.Contains("below:click", log);
        Assert.DoesNotContain("above:click", log);

        ui.Host.MoveMouse(new Vector2(50, 50));
        Assert.True(ui.Events.IsPointerOverGameObject());
        Assert.Equal(below.GameObject, ui.Events.PointerOverGameObject());
        ui.Host.MoveMouse(new Vector2(900, 600));
        Assert.False(ui.Events.IsPointerOverGameObject());
        // With above let through by its group and below no longer a target, nothing is left to hit
        // at a point that was over a widget a moment ago.
        below.RaycastTarget = false;
        ui.Host.MoveMouse(new Vector2(50, 50));
        Assert.False(ui.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void A_drag_delivers_down_begin_drag_up_and_end_to_the_pressed_widget_and_no_click()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var pad = ui.Box("pad", 0, 0, 600, 600);
        pad.GameObject.AddComponent<EventRecorder>().Events = log;
        ui.Host.Step();

        // Four frames of movement give the four drag entries below. Once a drag has begun, the
        // release ends it with up and then end, and the click is dropped although the pointer
        // never left the pad.
        ui.Host.Drag(new Vector2(100, 100), new Vector2(300, 100), frames: 4);

        var events = log.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")).ToArray();
        Assert.Equal(new[] { "pad:down", "pad:begin", "pad:drag", "pad:drag", "pad:drag", "pad:drag", "pad:up", "pad:end" }, events);
    }

    [Fact]
    public void Touches_are_pointers_of_their_own_and_a_lifted_finger_releases()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var left = ui.Box("left", 0, 0, 400, 720);
        var right = ui.Box("right", 800, 0, 480, 720);
        left.GameObject.AddComponent<EventRecorder>().Events = log;
        right.GameObject.AddComponent<EventRecorder>().Events = log;
        // Parks the mouse in the gap between the boxes, which end at 400 and begin at 800, so that
        // it hovers over neither.
        ui.Host.MoveMouse(new Vector2(600, 300));
        ui.Host.Step();

        ui.Host.Input.SetTouches(new[] { new TouchPoint(3, new Vector2(100, 100)), new TouchPoint(7, new Vector2(900, 100)) });
        ui.Host.Step();
        Assert.True(ui.Events.IsPointerOverGameObject(7));
        // SetTouches takes the full set of fingers for the frame. Leaving out finger 3 is what
        // lifts it, while 7 stays down and must not be released with it.
        ui.Host.Input.SetTouches(new[] { new TouchPoint(7, new Vector2(900, 100)) });
        ui.Host.Step();
        ui.Host.Input.SetTouches(Array.Empty<TouchPoint>());
        ui.Host.Step();

        var presses = log.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")).ToArray();
        Assert.Equal(new[] { "left:down", "right:down", "left:up", "left:click", "right:up", "right:click" }, presses);
        // A lifted finger is over nothing, even though its last position was inside the right box.
        Assert.False(ui.Events.IsPointerOverGameObject(7));
    }
}
