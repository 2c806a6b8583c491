/*
 * Checks how the key-value store saves typed settings and what it does with files it can't fully
 * read. Most tests write a file by hand, build a store on it, since loading happens in the
 * constructor, and then look at the values, the files left in the folder and the warnings logged.
 * A damaged file is never simply lost: its content must turn up under a name that starts with the
 * settings path and ends in a corrupt suffix. The crash test uses the static hook on AtomicFile to
 * stop a save halfway.
 */
using Velmo.Engine;

namespace Velmo.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets an empty
    /// folder of its own, and Dispose removes it with everything the case wrote.
    /// </summary>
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
        // The stored 0 differs from the default of 1, so a lost key can't pass for a saved zero.
        Assert.Equal(0, again.GetInt("SoundState", 1));
        Assert.Equal(0.35f, again.GetFloat("Sensitivity"));
        Assert.False(again.HasKey("Doomed"));
        // A key holds one type; asking for another gives the default.
        Assert.Equal(7, again.GetInt("PlayerName", 7));

        // DeleteAll changes the store in memory; the Save after it is what clears the file for the
        // next reader.
        again.DeleteAll();
        again.Save();
        Assert.False(new KeyValueStore(FilePath).HasKey("PlayerName"));
    }

    /// <summary>
    /// The first case isn't JSON at all; the second is valid JSON, but its root is an array where
    /// an object of settings is needed. Both condemn the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_file_is_kept_aside_and_the_game_starts_with_defaults(string content)
    {
        File.WriteAllText(FilePath, content);
        // Opened before the store is built, because the warning is logged while the constructor
        // loads the file.
        using var capture = Log.Capture();
        var store = new KeyValueStore(FilePath);
        Assert.False(store.HasKey("SoundState"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        // The damaged file has been moved, not copied, so nothing remains at the settings path
        // until the next save.
        Assert.False(File.Exists(FilePath));
        Assert.Single(capture.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Each case breaks one entry in a different way: a wrong value kind, no type wrapper,
    /// 99999999999 above the int maximum of 2147483647, 1e99 above the float maximum of about
    /// 3.4e38, an unknown type name, and a type that isn't a string.
    /// </summary>
    [Theory]
    [InlineData("{\"type\": \"int\", \"value\": \"loud\"}", "is not a valid int")]
    [InlineData("1", "is not a typed value")]
    [InlineData("{\"type\": \"int\", \"value\": 99999999999}", "is not a valid int")]
    [InlineData("{\"type\": \"float\", \"value\": 1e99}", "is not a valid float")]
    [InlineData("{\"type\": \"colour\", \"value\": 1}", "has the unknown type 'colour'")]
    [InlineData("{\"type\": 5, \"value\": 1}", "is not a typed value")]
    public void A_bad_value_is_set_aside_and_every_good_value_is_kept(string soundState, string problem)
    {
        // With two dollar signs, single braces are literal JSON and double braces insert the
        // value. The bad entry sits between good ones, so loading must carry on past it.
        var content = $$"""
            { "unique_identifier": {"type": "string", "value": "abc123"},
              "SoundState": {{soundState}},
              "Login_Type": {"type": "string", "value": "Guest"},
              "Sensitivity": {"type": "float", "value": 0.5} }
            """;
        File.WriteAllText(FilePath, content);
        using var capture = Log.Capture();

        var store = new KeyValueStore(FilePath);

        Assert.Equal("abc123", store.GetString("unique_identifier"));
        Assert.Equal("Guest", store.GetString("Login_Type"));
        Assert.Equal(0.5f, store.GetFloat("Sensitivity"));
        Assert.False(store.HasKey("SoundState"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.Equal(new[]
        {
            $"Settings file {FilePath}: the value of 'SoundState' {problem}; set it aside.",
            $"Settings file {FilePath} had 1 bad value(s); kept the file as it was as {FilePath}.corrupt and every other setting.",
        }, capture.Messages(LogLevel.Warning));
        // The next save writes the good values back without the bad one.
        store.Save();
        var again = new KeyValueStore(FilePath);
        Assert.Equal("abc123", again.GetString("unique_identifier"));
        Assert.False(again.HasKey("SoundState"));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_kept_aside_unread_and_each_damaged_copy_keeps_its_own_name()
    {
        File.WriteAllText(FilePath, "{}");
        File.WriteAllText(FilePath + ".corrupt", "an earlier damaged copy");
        // SetLength grows the file to one byte over the limit without building the content in
        // memory. The stream must be closed before the store opens the file.
        using (var stream = File.Create(FilePath))
            stream.SetLength(KeyValueStore.MaxFileBytes + 1);
        using var capture = Log.Capture();

        var store = new KeyValueStore(FilePath);

        Assert.False(store.HasKey("SoundState"));
        Assert.Equal("an earlier damaged copy", File.ReadAllText(FilePath + ".corrupt"));
        // The plain corrupt name is already taken, so this copy gets the suffix -2 and the earlier
        // one stays untouched.
        Assert.Equal(KeyValueStore.MaxFileBytes + 1, new FileInfo(FilePath + ".corrupt-2").Length);
        Assert.StartsWith($"Settings file {FilePath} is too large", Assert.Single(capture.Messages(LogLevel.Warning)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_crash_before_the_replace_leaves_the_previous_file_whole()
    {
        var store = new KeyValueStore(FilePath);
        store.SetString("Login_Type", "Guest");
        store.Save();
        var before = File.ReadAllText(FilePath);

        store.SetString("Login_Type", "Facebook");
        // The hook throws just before the new file would take the old one's place, which stands in
        // for a crash at the worst moment.
        AtomicFile.BeforeReplace = _ => throw new IOException("power cut");
        try
        {
            Assert.Throws<IOException>(store.Save);
        }
        finally
        {
            // The hook is static, so leaving it set would make later saves fail in other tests
            // too.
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
        // JSON has no number for NaN, so the value is refused when set, before a save could meet
        // it.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("Sensitivity", float.NaN));
    }
}
