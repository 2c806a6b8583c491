/*
 * Starts the game headless on a private copy of its content, with one file broken, and checks the
 * error screen, its texts and the log. The constructor copies the content and registers the
 * scenes; Spoil then applies one named kind of damage before the startup scene is loaded, because
 * that is when the files are read. Two further tests cover the Quit button and a scene whose
 * builder throws. Dispose removes the copy.
 */
using System.Text.RegularExpressions;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.Scenes;

namespace VelmoPool.Tests.Files;

/// <summary>
/// The game opened on a copy of its Content folder with one file spoiled: the broken installation shows one error
/// screen that names the file and the problem, and logs it once, however long the game then runs.
/// </summary>
public sealed class ContentFailureTests : IDisposable
{
    private readonly string shipped = ContentFile.ShippedFolder;
    /// <summary>
    /// The random part of the name gives each test its own folder, so tests running side by side
    /// cannot spoil each other's files.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "velmo-content-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Field initialisers run before this body, so the host's engine already exists when the
    /// content folder is switched to the copy.
    /// </summary>
    public ContentFailureTests()
    {
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        // Only this test's engine reads the spoiled copy.
        ContentFile.Folder = content;
        GameScenes.RegisterAll(host.Engine.Scenes);
    }

    public void Dispose()
    {
        // The host goes first, so that no running game still uses the folder while it is deleted.
        host.Dispose();
        Directory.Delete(content, recursive: true);
    }

    private string PathOf(string file) => Path.Combine(content, file);

    /// <summary>
    /// Changes only the first match of the pattern. The check that the text differs stops a pattern
    /// that no longer fits the file from leaving it intact, which would make the test fail later
    /// for a misleading reason.
    /// </summary>
    private void Edit(string file, string pattern, string replacement)
    {
        var text = File.ReadAllText(PathOf(file));
        var edited = new Regex(pattern).Replace(text, replacement, 1);
        Assert.NotEqual(text, edited);
        File.WriteAllText(PathOf(file), edited);
    }

    private void Spoil(string damage)
    {
        switch (damage)
        {
            case "GameTypes not JSON":
                File.WriteAllText(PathOf("GameTypes.json"), "{ \"gameTypes\": [");
                break;
            case "GameTypes missing":
                File.Delete(PathOf("GameTypes.json"));
                break;
            case "GameTypes huge":
                // The shift gives 2,097,152 spaces between two braces. The text is still valid
                // JSON, so only its size can be the reason for the refusal.
                File.WriteAllText(PathOf("GameTypes.json"), "{" + new string(' ', 2 << 20) + "}");
                break;
            case "Tables a folder":
                File.Delete(PathOf("Tables.json"));
                Directory.CreateDirectory(PathOf("Tables.json"));
                break;
            case "Cues wrong type":
                // The first match lies in the first cue, hence cues[0] in the expected message.
                Edit("Cues.json", "\"maxStrength\":\\s*[0-9.]+", "\"maxStrength\": \"fast\"");
                break;
            case "Avatars empty list":
                Edit("Avatars.json", "\"avatars\": \\[[^\\]]*\\]", "\"avatars\": []");
                break;
            case "unknown default cue":
                Edit("StartupSettings.json", "\"defaultCueId\": \"[a-z_]+\"", "\"defaultCueId\": \"cue_gone\"");
                break;
            case "39 levels":
                // Removes the whole entry of level 40, which leaves 39 where at least 40 are
                // required.
                Edit("Levels.json", "\\s*\\{ \"level\": 40,[^}]*\\},?", string.Empty);
                break;
            case "title data not JSON":
                File.WriteAllText(PathOf("TitleData.json"), "nope");
                break;
            case "no fonts":
                Directory.Delete(PathOf("Fonts"), recursive: true);
                break;
            default:
                // A misspelt damage name fails at once instead of testing an unspoiled copy.
                throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Each row pairs a damage name known to Spoil with the beginning of the message it must cause.
    /// Rows that stop in the middle of a sentence leave its remainder open.
    /// </summary>
    [Theory]
    [InlineData("GameTypes not JSON", "Content/GameTypes.json: the file is not valid JSON")]
    [InlineData("GameTypes missing", "Content/GameTypes.json: the file is missing.")]
    [InlineData("GameTypes huge", "Content/GameTypes.json: the file is too large")]
    [InlineData("Tables a folder", "Content/Tables.json: the file is a folder, not a file.")]
    [InlineData("Cues wrong type", "Content/Cues.json: cues[0].maxStrength must be a number.")]
    [InlineData("Avatars empty list", "Content/Avatars.json: avatars must hold at least")]
    [InlineData("unknown default cue", "Content/StartupSettings.json: defaultCueId names \"cue_gone\", which is not a cue of")]
    [InlineData("39 levels", "Content/Levels.json: levels must hold at least 40 entries (found 39).")]
    [InlineData("title data not JSON", "Content/TitleData.json: the file does not hold the backend's title data")]
    [InlineData("no fonts", "Content/Fonts/DejaVuSans.ttf: the file is missing.")]
    public void A_bad_content_file_shows_one_error_screen_naming_the_file_and_logs_it_once(string damage, string shown)
    {
        Spoil(damage);
        using var capture = Log.Capture();

        host.Engine.Scenes.LoadScene(GameScenes.Startup);
        // Two seconds are many frames, so an error repeated on each frame would break the check
        // for a single log line.
        host.RunFor(2f);

        Assert.Equal(FailureScene.Name, host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(FailureScene.DamagedHeading, Shown("Failure Heading"));
        var message = Shown("Failure Message");
        Assert.StartsWith(shown, message, StringComparison.Ordinal);
        Assert.EndsWith(FailureScene.DamagedAdvice, message, StringComparison.Ordinal);
        var logged = Assert.Single(capture.Messages(LogLevel.Error));
        // The log may go on where the screen ends its sentence, so the closing full stop is left
        // out of the comparison.
        Assert.Contains(shown.TrimEnd('.'), logged, StringComparison.Ordinal);
        // These characters begin a stack trace line in .NET; a bad file is reported by its
        // problem, without a trace.
        Assert.DoesNotContain("\n   at ", logged, StringComparison.Ordinal);
        // The login button must be missing: the startup screen may not be built beside the error
        // screen.
        Assert.Null(host.Engine.Find("Guest Login"));
        Assert.True(host.Engine.Find("Quit")!.GetComponent<Button>()!.IsInteractable());
    }

    [Fact]
    public void The_quit_button_of_the_error_screen_ends_the_game()
    {
        Spoil("GameTypes missing");
        host.Engine.Scenes.LoadScene(GameScenes.Startup);
        host.Steps(3);

        host.Engine.Find("Quit")!.GetComponent<Button>()!.OnClick.Invoke();

        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void A_scene_builder_that_throws_is_caught_at_the_scene_manager_and_reported_on_the_error_screen()
    {
        host.Engine.Scenes.Register("Broken", () =>
        {
            // Created before the exception on purpose, to show below that objects of an unfinished
            // scene are cleared away.
            new GameObject("Half Built");
            throw new InvalidOperationException("the table has no pockets");
        });
        using var capture = Log.Capture();
        host.Engine.Scenes.LoadScene(GameScenes.Startup);
        host.RunFor(1f);

        // Asked for inside a frame, as a button or a login does: the load runs when the frame ends.
        host.Engine.MainThread.Post(() => host.Engine.Scenes.LoadScene("Broken"));
        host.RunFor(1f);

        Assert.Equal(FailureScene.Name, host.Engine.Scenes.ActiveSceneName);
        Assert.Null(host.Engine.Find("Half Built"));
        Assert.Equal(FailureScene.FaultHeading, Shown("Failure Heading"));
        Assert.StartsWith("The screen \"Broken\" could not be opened (the table has no pockets).", Shown("Failure Message"), StringComparison.Ordinal);
        var logged = Assert.Single(capture.Messages(LogLevel.Error));
        // Unlike a bad content file, a fault in code is logged with its exception type, while the
        // player sees only the message.
        Assert.StartsWith("The scene \"Broken\" cannot be built: System.InvalidOperationException: the table has no pockets", logged, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the text of a named label. A label that does not exist makes the test fail here with a
    /// null reference.
    /// </summary>
    private string Shown(string name) => host.Engine.Find(name)!.GetComponent<Text>()!.Value;
}
