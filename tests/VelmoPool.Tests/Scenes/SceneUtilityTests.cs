/*
 * Tests small scene helpers that share no state with one another: the single-instance manager, the
 * timed self-removal, the component that switches objects on, and the sprite cutter. The component
 * tests each create a headless engine first and then step it by hand, since starting and
 * destroying objects take effect as frames pass. The sprite test needs no engine.
 */
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Tests.Scenes;

public class SceneUtilityTests
{
    private sealed class TestManager : SingletonMonoBehavior<TestManager>
    {
    }

    /// <summary>
    /// Records whether Awake ran, which shows if a component added to the rejected copy ever comes
    /// to life.
    /// </summary>
    private sealed class Companion : Component
    {
        public bool Woke;
        public override void Awake() => Woke = true;
    }

    [Fact]
    public void The_first_manager_stays_and_a_second_copy_removes_its_object()
    {
        using var host = new HeadlessHost();
        Assert.Null(TestManager.Instance);
        var first = new GameObject("first").AddComponent<TestManager>();
        Assert.Same(first, TestManager.Instance);

        var copy = new GameObject("copy");
        copy.AddComponent<TestManager>();
        // Added after the second manager has already switched the object off, so its Awake must
        // not run. The object is inactive at once but is destroyed only in the next step.
        var companion = copy.AddComponent<Companion>();
        Assert.False(copy.ActiveSelf);
        Assert.False(companion.Woke);
        host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, TestManager.Instance);

        GameObject.Destroy(first.GameObject);
        host.Step();
        // With the first manager gone, Instance must be null and not hold on to a destroyed
        // object.
        Assert.Null(TestManager.Instance);
    }

    [Fact]
    public void AutoDestroy_removes_its_object_a_second_after_it_starts()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var go = new GameObject("puff");
        go.AddComponent<AutoDestroy>();
        host.Step(); // starts at 0.1 s
        // This brings the clock to 1.0 s, only 0.9 s after the start, so the object is still
        // there. The next step reaches 1.1 s, a full second after the start.
        host.RunFor(0.9f);
        Assert.False(go.IsDestroyed);
        host.Step();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void ObjectEnabler_switches_its_objects_on_at_start()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b");
        // Both are switched off first, or the final check could pass without the enabler doing
        // anything.
        a.SetActive(false);
        b.SetActive(false);
        new GameObject("enabler").AddComponent<ObjectEnabler>(e => e.objects.AddRange(new[] { a, b }));
        host.Step();
        Assert.True(a.ActiveSelf && b.ActiveSelf);
    }

    /// <summary>
    /// The texture is 32 by 32. A cut from 16 with size 16 ends exactly on the edge and fits, while
    /// one from 20 ends at 36 and does not. A negative start or a width of zero is refused as well.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 32, 32, true)]
    [InlineData(16, 16, 16, 16, true)]
    [InlineData(20, 20, 16, 16, false)]
    [InlineData(-1, 0, 8, 8, false)]
    [InlineData(0, 0, 0, 8, false)]
    public void CreateSprite_cuts_inside_the_texture_and_gives_the_empty_sprite_otherwise(float x, float y, float w, float h, bool fits)
    {
        var texture = new Texture("atlas", 32, 32);
        var sprite = ImageUtils.CreateSprite(texture, new Rect(x, y, w, h), new Vector2(0.5f, 0.5f));
        if (fits)
        {
            Assert.Same(texture, sprite.Texture);
            Assert.Equal(new Rect(x, y, w, h), sprite.Rect);
        }
        else
        {
            Assert.Null(sprite.Texture);
            Assert.Equal(Rect.Zero, sprite.Rect);
            Assert.Equal(Vector2.Zero, sprite.Pivot);
        }
        // A missing texture gives the shared empty sprite itself, even though the rectangle is
        // valid.
        Assert.Same(Sprite.Empty, ImageUtils.CreateSprite(null, new Rect(0, 0, 1, 1), Vector2.Zero));
    }
}
