/*
 * Takes the list of saved matches from files on disk to a running replay: what each row says,
 * which rows can be played, and that the chosen one reaches the replay scene. Every test has its
 * own temp folder and headless engine, because xUnit builds a new instance per test and then
 * disposes it. The tests save their files first and then call OpenList, which puts the panel over
 * a second library on the same folder.
 */
using Velmo.Engine;
using VelmoPool.Replay;
using VelmoPool.Scenes;
using VelmoPool.UI;

namespace VelmoPool.Tests.Replay;

public sealed class LastMatchesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmo-replays-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new(seed: 3);

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    private LastMatchesPanel OpenList()
    {
        var panel = LastMatchesPanel.Build(UiBuilder.Root(UiBuilder.Canvas("Layer", 50)), new ReplayLibrary(folder));
        host.Step();
        panel.Open();
        host.Step();
        return panel;
    }

    [Fact]
    public void The_list_shows_each_saved_match_and_why_a_damaged_one_cannot_play_and_plays_the_one_chosen()
    {
        var library = new ReplayLibrary(folder);
        library.Save(ReplayMatches.SmallMatch(new DateTime(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc)));
        var damaged = library.Save(ReplayMatches.SmallMatch(new DateTime(2026, 12, 24, 19, 0, 0, DateTimeKind.Utc)))!;
        // Keeping 30 characters leaves a file that exists but cannot be read back, so its row must
        // give a reason where the result would stand.
        File.WriteAllText(damaged, File.ReadAllText(damaged)[..30]);
        host.Engine.Scenes.Register(MatchReplay.SceneName, MatchReplayScene.BuildScene);

        var list = OpenList();

        Assert.True(list.IsOpen);
        Assert.False(list.empty!.GameObject.ActiveSelf);
        Assert.Equal(2, list.Entries.Count);
        // The damaged match has the later date yet comes second, so a file that cannot be read
        // does not push a playable one down.
        Assert.EndsWith("Bruno won  ·  2 shots", list.Lines[0].Value);
        Assert.True(list.PlayButtons[0].Interactable);
        Assert.Equal("This replay is damaged or incomplete.", list.Lines[1].Value);
        Assert.False(list.PlayButtons[1].Interactable);

        list.PlayButtons[0].OnClick.Invoke();
        host.Step();
        Assert.Equal(MatchReplay.SceneName, host.Engine.Scenes.ActiveSceneName);
        var replay = GameObject.FindObjectOfType<ReplayMatchDriver>();
        Assert.NotNull(replay);
        // The same object, not an equal one: the scene plays the recording that the list already
        // read.
        Assert.Same(list.Entries[0].Recording, replay.Recording);
    }

    [Fact]
    public void With_nothing_saved_the_list_says_so()
    {
        var list = OpenList();
        Assert.Empty(list.Entries);
        Assert.True(list.empty!.GameObject.ActiveSelf);
        Assert.Equal(LastMatchesPanel.EmptyText, list.empty.Value);
    }
}
