/*
 * Covers object lifetime, scene loading, lookups and transform parenting. A scene is a registered
 * builder callback: LoadScene runs it at once when called between frames, while a call made inside
 * a frame takes effect when that frame ends. Loading clears the previous objects except those
 * marked with DontDestroyOnLoad. When a builder throws, the engine logs the error, stores it in
 * LastFailure and turns to the scene named by FailureScene, if one is set.
 */
using System.Numerics;
using Velmo.Engine;

namespace Velmo.Engine.Tests.Core;

public class SceneAndDestroyTests
{
    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_or_the_delay()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var now = new GameObject("now");
        var later = new GameObject("later");
        var child = new GameObject("child");
        child.Transform.SetParent(now.Transform);

        GameObject.Destroy(now);
        // With frames of 0.25 s, the 1 s delay runs out on the fourth step, counting the one that
        // removes the first object.
        GameObject.Destroy(later, 1f);
        Assert.False(now.IsDestroyed);
        host.Step();
        Assert.True(now.IsDestroyed);
        // The child was never passed to Destroy; it goes with its parent.
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(now, host.Engine.RootObjects);

        host.Step(); // 0.5 s
        host.Step(); // 0.75 s
        Assert.False(later.IsDestroyed);
        host.Step(); // 1.0 s
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_and_keeps_the_ones_marked_to_survive()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        GameObject? kept = null;
        scenes.Register("Menu", () =>
        {
            new GameObject("Menu Panel");
            kept = new GameObject("Audio Manager");
            GameObject.DontDestroyOnLoad(kept);
        });
        scenes.Register("Table", () => new GameObject("Table"));
        var loaded = new List<string>();
        // Subscribed before the first load, so the list holds both names in load order.
        scenes.SceneLoaded += loaded.Add;

        scenes.LoadScene("Menu");
        Assert.NotNull(GameObject.Find("Menu Panel"));

        scenes.LoadScene("Table");
        Assert.Null(GameObject.Find("Menu Panel"));
        // Same instance, not merely same name: the object was carried over, not rebuilt.
        Assert.Same(kept, GameObject.Find("Audio Manager"));
        Assert.NotNull(GameObject.Find("Table"));
        Assert.Equal("Table", scenes.ActiveSceneName);
        Assert.Equal(new[] { "Menu", "Table" }, loaded);
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_when_the_frame_ends()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("A", () => new GameObject("a").AddComponent<LoadsB>());
        host.Engine.Scenes.Register("B", () => new GameObject("b"));
        host.Engine.Scenes.LoadScene("A");
        // One step does both: Update asks for B, and the swap follows at the end of that frame.
        host.Step();
        Assert.NotNull(GameObject.Find("b"));
        Assert.Null(GameObject.Find("a"));
        // An unregistered name is refused by the call itself.
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.LoadScene("Nowhere"));
    }

    private sealed class LoadsB : Component
    {
        public override void Update() => Scenes.LoadScene("B");
    }

    [Fact]
    public void Lookups_find_components_objects_and_tags()
    {
        using var host = new HeadlessHost();
        var table = new GameObject("Table") { Tag = "Respawn" };
        var pocket = new GameObject("Pocket");
        pocket.Transform.SetParent(table.Transform);
        var marker = pocket.AddComponent<Marker>();
        // A second marker on an inactive object separates the lookups: the plain ones pass over
        // it, and only includeInactive raises the count to 2.
        var hidden = new GameObject("Hidden");
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);

        Assert.Same(marker, table.GetComponentInChildren<Marker>());
        Assert.Same(marker, GameObject.FindObjectOfType<Marker>());
        Assert.Equal(2, GameObject.FindObjectsOfType<Marker>(includeInactive: true).Count);
        // The search begins at the object itself, so the pocket's own marker is found before any
        // parent is considered.
        Assert.Same(marker, pocket.GetComponentInParent<Marker>());
        Assert.Same(table, GameObject.FindWithTag("Respawn"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(pocket.Transform, table.Transform.Find("Pocket"));
    }

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Child_transforms_follow_their_parent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.Position = new Vector3(0, 0, 5);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // A quarter turn about Y carries the child's offset (1, 0, 0) to (0, 0, -1); adding the
        // parent's (0, 0, 5) gives (0, 0, 4).
        var world = child.Transform.Position;
        Assert.Equal(0f, world.X, 4);
        Assert.Equal(4f, world.Z, 4);

        // Without the worldPositionStays argument, reparenting keeps the world position, so the
        // child stays at Z = 4 after leaving its parent.
        child.Transform.SetParent(null);
        Assert.Equal(world.Z, child.Transform.Position.Z, 4);
        // A transform cannot be its own parent, as that would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
        Assert.Throws<ArgumentException>(() => child.Transform.Position = new Vector3(float.NaN, 0, 0));
    }
    /// <summary>
    /// With false, only Broken fails: one error is logged and the failure screen stands. With true,
    /// the failure scene throws too: a second error is logged, LastFailure moves on to Failure, and
    /// no further load is tried.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_whose_builder_throws_is_reported_once_and_never_escapes_the_frame(bool failureSceneAlsoFails)
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        var kept = new GameObject("Kept");
        GameObject.DontDestroyOnLoad(kept);
        scenes.Register("Broken", () =>
        {
            // Made before the throw, so the test can check that a half-finished scene is cleared
            // away.
            new GameObject("Half Built");
            throw new InvalidOperationException("no table");
        });
        scenes.Register("Failure", () =>
        {
            // LastFailure must already be set when this builder runs, since the object's name is
            // taken from it.
            new GameObject("Failure Screen " + scenes.LastFailure!.Scene);
            if (failureSceneAlsoFails)
                throw new InvalidOperationException("no font");
        });
        scenes.FailureScene = "Failure";
        using var capture = Log.Capture();

        // Posted work runs inside the frame, so an exception that got out of the load would
        // surface from Step.
        host.Engine.MainThread.Post(() => scenes.LoadScene("Broken"));
        host.Step();
        // A second frame shows that the failure is neither retried nor logged again.
        host.Step();

        Assert.Null(host.Engine.Find("Half Built"));
        Assert.NotNull(host.Engine.Find("Kept"));
        Assert.Equal(failureSceneAlsoFails ? null : "Failure Screen Broken", host.Engine.Find("Failure Screen Broken")?.Name);
        Assert.Equal(failureSceneAlsoFails ? "Failure" : "Broken", scenes.LastFailure!.Scene);
        var logged = capture.Messages(LogLevel.Error).ToArray();
        Assert.Equal(failureSceneAlsoFails ? 2 : 1, logged.Length);
        Assert.StartsWith("The scene \"Broken\" cannot be built: System.InvalidOperationException: no table", logged[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Bad_data_is_logged_by_its_message_alone()
    {
        using var host = new HeadlessHost();
        // This exception type is logged without its type name, unlike the
        // InvalidOperationException above, whose entry includes it.
        host.Engine.Scenes.Register("Broken", () => throw new BadDataException("Content/Cues.json: cues must be a list"));
        using var capture = Log.Capture();

        // No FailureScene is set here, so exactly one entry is expected, and the builder's
        // exception does not reach the caller.
        host.Engine.Scenes.LoadScene("Broken");

        Assert.Equal(new[] { "The scene \"Broken\" cannot be built: Content/Cues.json: cues must be a list" }, capture.Messages(LogLevel.Error));
    }
}
