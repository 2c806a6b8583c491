/*
 * Checks how progress is saved, loaded, reset after a hand edit and set aside when unreadable,
 * along with the digest and the simple preferences. The current progress lives in the static
 * SaveData.Instance, and SaveLoad moves it to and from one JSON file in the host's data folder.
 * Tests therefore replace the instance between saving and loading, so that the values they check
 * cannot simply be left over in memory.
 */
using System.Text.Json.Nodes;
using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Core;

namespace VelmoPool.Tests.Account;

public sealed class SaveLoadTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_first_load_writes_a_new_record_with_a_valid_digest()
    {
        using var capture = Log.Capture();
        SaveLoad.LoadProgress();
        var path = SaveLoad.GetSavePath();
        Assert.Equal(Path.Combine(host.Engine.DataFolder, "SavedGame.json"), path);
        Assert.True(capture.Contains(LogLevel.Info, "New Game Creation Successful --> " + path));

        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Compared in order, so this fixes the sequence of the keys in the file as well as their
        // names.
        Assert.Equal(new[] { "IsTutorialCompleted", "hashOfSaveData", "AB_Version", "IsFristRewardClaimed" }, json.Select(p => p.Key));
        Assert.False(json["IsTutorialCompleted"]!.GetValue<bool>());
        Assert.Equal("", json["AB_Version"]!.GetValue<string>());
        // After the load, the digest is computed again from the current record and must equal the
        // one in the file.
        Assert.Equal(SaveLoad.Sha256HashGenerator(SaveLoad.SaveObjectJSON()), json["hashOfSaveData"]!.GetValue<string>());
        Assert.Matches("^[0-9a-f]{64}$", json["hashOfSaveData"]!.GetValue<string>());
    }

    [Fact]
    public void A_saved_record_loads_again_with_all_its_values()
    {
        SaveData.Instance = new SaveData(true, "7", true);
        SaveLoad.SaveProgress();
        // Blanks the progress in memory, so the values asserted below can only have come from the
        // file.
        SaveData.Instance = new SaveData();
        using var capture = Log.Capture();
        SaveLoad.LoadProgress();
        Assert.True(SaveData.Instance.IsTutorialCompleted);
        Assert.True(SaveData.Instance.IsFristRewardClaimed);
        Assert.Equal("7", SaveData.Instance.AB_Version);
        Assert.Empty(capture.Messages(LogLevel.Warning));
        Assert.True(capture.Contains(LogLevel.Info, "Game Load Successful --> " + SaveLoad.GetSavePath()));
    }

    [Fact]
    public void Editing_the_file_by_hand_resets_the_progress()
    {
        SaveLoad.LoadProgress();
        var path = SaveLoad.GetSavePath();
        // Changes the flag but leaves the stored digest as it was, so the two no longer match. The
        // replacement depends on the single space after the colon; with other formatting it would
        // change nothing and the expected warning would not come.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"IsTutorialCompleted\": false", "\"IsTutorialCompleted\": true"));
        SaveData.Instance = new SaveData();
        using var capture = Log.Capture();
        SaveLoad.LoadProgress();
        Assert.False(SaveData.Instance.IsTutorialCompleted);
        Assert.Equal(new[] { "Save file modification detected, Resetting your progress !" }, capture.Messages(LogLevel.Warning));
        Assert.True(capture.Contains(LogLevel.Info, "Game Load Successful --> " + path));
        // The file is rewritten as well, with the flag back to false and a matching digest, so the
        // next load does not report a modification again.
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        Assert.False(json["IsTutorialCompleted"]!.GetValue<bool>());
        Assert.Equal(SaveLoad.Sha256HashGenerator(SaveLoad.SaveObjectJSON()), json["hashOfSaveData"]!.GetValue<string>());
    }

    /// <summary>
    /// The first text is not JSON at all; the second parses, but holds a string where a boolean
    /// belongs. Both must take the same path.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("{\"IsTutorialCompleted\": \"yes\"}")]
    public void A_file_that_is_not_a_valid_record_is_kept_aside_and_progress_starts_new(string content)
    {
        var path = SaveLoad.GetSavePath();
        File.WriteAllText(path, content);
        // Starts from values unlike a new record's, so progress that was not reset would show.
        SaveData.Instance = new SaveData(true, "3", true);
        using var capture = Log.Capture();
        SaveLoad.LoadProgress();
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.False(SaveData.Instance.IsTutorialCompleted);
        Assert.Single(capture.Messages(LogLevel.Warning));
        // A second load shows what the first one left on disk: had the old progress been saved,
        // AB_Version would come back as "3".
        SaveData.Instance = new SaveData();
        SaveLoad.LoadProgress();
        Assert.Equal("", SaveData.Instance.AB_Version);
    }

    /// <summary>
    /// Uses the well-known SHA-256 test value for "abc", which ties the digest to the standard
    /// instead of to the code's own output.
    /// </summary>
    [Fact]
    public void The_digest_is_sha256_in_lowercase_hex() =>
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", SaveLoad.Sha256HashGenerator("abc"));

    [Fact]
    public void Sound_is_on_for_a_fresh_install_and_the_switch_is_stored()
    {
        Assert.True(Prefs.IsSoundOn);
        Prefs.IsSoundOn = false;
        // The fallback passed here is 1, so a 0 can only be the stored value. PlayerAvatarId,
        // never set in this test, reads as an empty string and not as null.
        Assert.Equal(0, PlayerPrefs.GetInt("SoundState", 1));
        Prefs.PlayerName = "Ava";
        Prefs.LaunchCounter = 3;
        Assert.Equal(("Ava", 3, ""), (Prefs.PlayerName, Prefs.LaunchCounter, Prefs.PlayerAvatarId));
    }
}
