using Velmo.Engine;

namespace Velmo.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmo-kv-").FullName;
    private string FilePath => Path.Combine(folder, KeyValueStore.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_a_save_and_a_reload_with_their_types()
    {
        var store = new KeyValueStore(FilePath);
        store.SetString("PlayerName", "Ünïcode \"quoted\"");
        store.SetInt("SoundState", 0);
        store.SetFloat("Sensitivity", 0.35f);
        store.SetInt("Doomed", 1);
        store.DeleteKey("Doomed");
        store.Save();

        var again = new KeyValueStore(FilePath);
        Assert.Equal("Ünïcode \"quoted\"", again.GetString("PlayerName"));
        Assert.Equal(0, again.GetInt("SoundState", 1));
        Assert.Equal(0.35f, again.GetFloat("Sensitivity"));
        Assert.False(again.HasKey("Doomed"));
        // A key holds one type; asking for another gives the default.
        Assert.Equal(7, again.GetInt("PlayerName", 7));

        again.DeleteAll();
        again.Save();
        Assert.False(new KeyValueStore(FilePath).HasKey("PlayerName"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"SoundState\": {\"type\": \"int\", \"value\": \"loud\"}}")]
    [InlineData("{\"SoundState\": 1}")]
    public void A_damaged_file_is_kept_aside_and_the_game_starts_with_defaults(string content)
    {
        File.WriteAllText(FilePath, content);
        using var capture = Log.Capture();
        var store = new KeyValueStore(FilePath);
        Assert.False(store.HasKey("SoundState"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.False(File.Exists(FilePath));
        Assert.Single(capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_crash_before_the_replace_leaves_the_previous_file_whole()
    {
        var store = new KeyValueStore(FilePath);
        store.SetString("Login_Type", "Guest");
        store.Save();
        var before = File.ReadAllText(FilePath);

        store.SetString("Login_Type", "Facebook");
        AtomicFile.BeforeReplace = _ => throw new IOException("power cut");
        try
        {
            Assert.Throws<IOException>(store.Save);
        }
        finally
        {
            AtomicFile.BeforeReplace = null;
        }
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal("Guest", new KeyValueStore(FilePath).GetString("Login_Type"));
        Assert.Single(Directory.GetFiles(folder)); // no temporary file left behind
    }

    [Fact]
    public void Non_finite_floats_are_refused()
    {
        var store = new KeyValueStore(FilePath);
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("Sensitivity", float.NaN));
    }
}
