using System.Text.Json.Nodes;
using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Tests.Flow;
using VelmoPool.UI;

namespace VelmoPool.Tests.Files;

/// <summary>
/// A guest who played once comes back to a data folder where one of the player's own files went bad: the login of
/// last time still finds the same account, and the damaged file is kept under a name of its own.
/// </summary>
public sealed class PlayerFilesTests : IDisposable
{
    private readonly FlowGame game = new();

    public void Dispose() => game.Dispose();

    private string PrefsPath => Path.Combine(game.Folder, KeyValueStore.FileName);
    private string SavePath => Path.Combine(game.Folder, SaveLoad.FileName);

    /// <summary>The first run: a guest account made by the button; the run then ends, leaving its files.</summary>
    private string FirstLogin()
    {
        game.Start();
        game.Click(game.Find<Velmo.Engine.UI.Button>("Guest Login"));
        game.Settle();
        Assert.Equal("MainMenu", game.Scene);
        var id = BackendManager.Instance!.BackendUserId!;
        game.NewRun();
        return id;
    }

    private void EditPrefs(Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(File.ReadAllText(PrefsPath))!.AsObject();
        edit(root);
        File.WriteAllText(PrefsPath, root.ToJsonString());
    }

    /// <summary>A new run on the same folder, which must reach the menu by itself with no pop-up.</summary>
    private void AssertLogsInByItselfTo(string playerId)
    {
        game.NewRun();
        game.Start();
        game.Settle();
        Assert.Equal("MainMenu", game.Scene);
        Assert.Equal(playerId, BackendManager.Instance!.BackendUserId);
        Assert.Equal(1, game.StoredPlayerCount());
        Assert.True(PopupManager.Instance!.popupHandler is null or { IsDestroyed: true } or { IsFinished: true });
    }

    [Theory]
    [InlineData("AutoAimValue", "{\"type\": \"int\", \"value\": \"on\"}")]
    [InlineData("PlayerName", "{\"type\": \"string\", \"value\": 12}")]
    [InlineData("Sensitivity", "[1, 2]")]
    public void A_bad_value_in_prefs_costs_only_that_value_and_the_stored_login_still_finds_the_account(string key, string bad)
    {
        var id = FirstLogin();
        EditPrefs(root => root[key] = JsonNode.Parse(bad));
        var before = File.ReadAllText(PrefsPath);
        using var capture = Log.Capture();

        AssertLogsInByItselfTo(id);

        Assert.False(PlayerPrefs.HasKey(key));
        Assert.Equal(before, File.ReadAllText(PrefsPath + ".corrupt"));
        Assert.Contains($"Settings file {PrefsPath}: the value of '{key}' ", capture.Messages(LogLevel.Warning).First(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\n", true)]
    [InlineData("  \r\n", true)]
    [InlineData("\u0001", false)]
    public void A_guest_id_with_a_line_break_or_a_control_character_does_not_lock_the_player_out(string spoil, bool mendable)
    {
        var id = FirstLogin();
        string stored = string.Empty;
        EditPrefs(root =>
        {
            stored = root[BackendManager.k_uniqueIdentifier]!["value"]!.GetValue<string>();
            root[BackendManager.k_uniqueIdentifier]!["value"] = mendable ? stored + spoil : stored[..4] + spoil + stored[4..];
        });

        // The guest id of this machine is made from its machine id, so even a new one finds the same account.
        AssertLogsInByItselfTo(id);

        Assert.Equal(stored, PlayerPrefs.GetString(BackendManager.k_uniqueIdentifier));
        Assert.Equal(!mendable, PlayerPrefs.HasKey(BackendManager.k_invalidUniqueIdentifier));
    }

    [Theory]
    [InlineData("huge value")]
    [InlineData("folder")]
    public void A_save_file_that_cannot_be_read_does_not_fail_a_login_that_succeeded(string damage)
    {
        var id = FirstLogin();
        if (damage == "folder")
        {
            File.Delete(SavePath);
            Directory.CreateDirectory(SavePath);
            File.WriteAllText(Path.Combine(SavePath, "inside.txt"), "kept");
        }
        else
        {
            File.WriteAllText(SavePath, "{ \"AB_Version\": \"" + new string('9', (int)SaveLoad.MaxFileBytes) + "\" }");
        }
        using var capture = Log.Capture();

        AssertLogsInByItselfTo(id);

        Assert.True(File.Exists(SavePath));
        Assert.Equal("", JsonNode.Parse(File.ReadAllText(SavePath))!["AB_Version"]!.GetValue<string>());
        if (damage == "folder")
            Assert.Equal("kept", File.ReadAllText(Path.Combine(SavePath + ".corrupt", "inside.txt")));
        else
            Assert.True(new FileInfo(SavePath + ".corrupt").Length > SaveLoad.MaxFileBytes);
        Assert.Contains(capture.Messages(LogLevel.Warning), m => m.StartsWith($"Save file {SavePath} is damaged (it is ", StringComparison.Ordinal));
    }
}
