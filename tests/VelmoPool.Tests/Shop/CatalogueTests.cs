/*
 * Checks the shop's cue, table and avatar data, both as shipped and as broken JSON written inline.
 * The shipped data comes through the parameterless loaders of Catalogue and is held to playable
 * ranges and exact lookups. Broken JSON goes through ContentFile.Parse into the matching reader,
 * which must throw a ContentException naming the file and the field. The last test needs an
 * engine: it creates a PlayerInfo inside a HeadlessHost and destroys it again before the host is
 * disposed.
 */
using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Shop;

namespace VelmoPool.Tests.Shop;

/// <summary>
/// Apart from the PlayerInfo test, these tests share no state and need no engine host.
/// </summary>
public class CatalogueTests
{
    [Fact]
    public void The_shipped_catalogues_load_with_playable_numbers_and_their_pictures()
    {
        // The cue at index 0 has to be the free one, since the checks below treat it as the
        // starting cue. Reordering the shipped list therefore breaks this test even when no number
        // in it changes.
        var cues = Catalogue.LoadCues();
        Assert.True(cues.Cues.Count >= 8);
        Assert.Equal(0, cues.Cues[0].Price);
        Assert.True(cues.Cues.Max(c => c.Price) >= 100_000);
        Assert.All(cues.Cues, c =>
        {
            Assert.InRange(c.MinStrength, 0.3f, 0.7f);
            Assert.InRange(c.TimePerMove, 20f, 45f);
            // The four relative values must be fractions from 0 to 1, so a cue whose strength,
            // spin, aim or time outgrows its collection's scale fails here.
            Assert.InRange(cues.GetCueRelativePower(c), 0f, 1f);
            Assert.InRange(cues.GetCueRelativeSpin(c), 0f, 1f);
            Assert.InRange(cues.GetCueRelativeAim(c), 0f, 1f);
            Assert.InRange(cues.GetCueRelativeTime(c), 0f, 1f);
            Assert.False(c.CueSprite.IsEmpty);
        });
        // The strongest cue breaks as hard as a strong player does (11 to 13 m/s); the starting cue breaks well short of it.
        Assert.InRange(cues.Cues.Max(c => c.MaxStrength), 11f, 13f);
        Assert.InRange(cues.Cues[0].MaxStrength, 8f, 10f);
        // No two cues play alike.
        Assert.Equal(cues.Cues.Count, cues.Cues.Select(c => (c.MaxStrength, c.MaxSpin, c.AimLength, c.TimePerMove)).Distinct().Count());

        var tables = Catalogue.LoadTables();
        Assert.True(tables.Tables.Count >= 6);
        Assert.All(tables.Tables, t => Assert.False(t.TableSprite.IsEmpty || t.ThumbnailSprite.IsEmpty));

        var avatars = Catalogue.LoadAvatars();
        Assert.True(avatars.Avatars.Count >= 12);
        // The default avatar must be the first entry, not merely present: its index has to be 0.
        Assert.Equal(0, avatars.GetAvatarIndex(avatars.DefaultAvatar.AvatarId));
        Assert.False(avatars.BotAvatar.AvatarSprite.IsEmpty);
    }

    [Fact]
    public void Lookups_are_exact_and_give_nothing_for_unknown_ids()
    {
        var cues = Catalogue.LoadCues();
        Assert.Same(cues.Cues[1], cues.GetCue(cues.Cues[1].CueId));
        // The same id in capitals must miss, which shows that the comparison respects case.
        Assert.Null(cues.GetCue(cues.Cues[1].CueId.ToUpperInvariant()));
        Assert.Null(cues.GetCue("no_such_cue"));
        Assert.Null(Catalogue.LoadTables().GetTable("no_such_table"));
        var avatars = Catalogue.LoadAvatars();
        // An unknown avatar gives -1 as an index but null as an object, so callers of the two
        // lookups need different checks.
        Assert.Equal(-1, avatars.GetAvatarIndex("nobody"));
        Assert.Null(avatars.GetAvatar("nobody"));
    }

    /// <summary>
    /// Every case spoils one thing: text where a number belongs, an unknown art name, a negative
    /// price, an empty cue list, and an array in place of the root object. List entries are named
    /// by zero-based index, as in cues[0].price, while a wrong root is reported as "the file".
    /// </summary>
    [Theory]
    [InlineData("{ \"collectionName\": \"C\", \"maxPower\": 10, \"maxSpin\": 40, \"maxAim\": 1, \"maxTime\": 45, \"cues\": [ { \"id\": \"a\", \"name\": \"A\", \"art\": \"Classic\", \"price\": 0, \"minStrength\": 0.5, \"maxStrength\": \"fast\", \"maxSpin\": 1, \"aimLength\": 0.3, \"timePerMove\": 30 } ] }",
        "cues[0].maxStrength")]
    [InlineData("{ \"collectionName\": \"C\", \"maxPower\": 10, \"maxSpin\": 40, \"maxAim\": 1, \"maxTime\": 45, \"cues\": [ { \"id\": \"a\", \"name\": \"A\", \"art\": \"Plastic\", \"price\": 0, \"minStrength\": 0.5, \"maxStrength\": 5, \"maxSpin\": 1, \"aimLength\": 0.3, \"timePerMove\": 30 } ] }",
        "cues[0].art")]
    [InlineData("{ \"collectionName\": \"C\", \"maxPower\": 10, \"maxSpin\": 40, \"maxAim\": 1, \"maxTime\": 45, \"cues\": [ { \"id\": \"a\", \"name\": \"A\", \"art\": \"Classic\", \"price\": -5, \"minStrength\": 0.5, \"maxStrength\": 5, \"maxSpin\": 1, \"aimLength\": 0.3, \"timePerMove\": 30 } ] }",
        "cues[0].price")]
    [InlineData("{ \"collectionName\": \"C\", \"maxPower\": 10, \"maxSpin\": 40, \"maxAim\": 1, \"maxTime\": 45, \"cues\": [] }",
        "cues")]
    [InlineData("[ 1, 2 ]", "the file")]
    public void A_bad_catalogue_names_the_file_and_the_field(string json, string field)
    {
        // The JSON comes from the string, and the path serves as the name to report. Parsing and
        // reading both sit inside the lambda, so the exception may come from either step.
        var ex = Assert.Throws<ContentException>(() => Catalogue.ReadCues(ContentFile.Parse("Content/Cues.json", json)));
        Assert.Equal("Content/Cues.json", ex.File);
        Assert.Equal(field, ex.Field);
        Assert.StartsWith("Content/Cues.json: " + field, ex.Message);
    }

    [Fact]
    public void A_repeated_id_and_an_unknown_default_avatar_are_refused()
    {
        // Both tables have the id "t". The second one is blamed, hence tables[1].id and not
        // tables[0].id.
        var twice = "{ \"collectionName\": \"T\", \"tables\": [ { \"id\": \"t\", \"name\": \"A\", \"cloth\": \"Green\", \"price\": 0 }, { \"id\": \"t\", \"name\": \"B\", \"cloth\": \"Blue\", \"price\": 1 } ] }";
        Assert.Equal("tables[1].id", Assert.Throws<ContentException>(() => Catalogue.ReadTables(ContentFile.Parse("Content/Tables.json", twice))).Field);
        // The default avatar "x" is not in the list, which holds just "a", so the reference itself
        // is the field reported.
        var noDefault = "{ \"collectionName\": \"A\", \"defaultAvatar\": \"x\", \"botAvatarId\": \"b\", \"botAvatarName\": \"Bot\", \"avatars\": [ { \"id\": \"a\", \"name\": \"A\", \"art\": \"Ace\" } ] }";
        Assert.Equal("defaultAvatar", Assert.Throws<ContentException>(() => Catalogue.ReadAvatars(ContentFile.Parse("Content/Avatars.json", noDefault))).Field);
    }

    [Fact]
    public void Player_information_serves_the_catalogues_and_the_mode_flags()
    {
        using var host = new HeadlessHost();
        var info = PlayerInfo.Create();
        try
        {
            Assert.Same(info, PlayerInfo.Instance);
            Assert.Equal(1, info.ShopTabIndex);
            Assert.Equal(info.cuesList.Cues.Count, info.cues.Count);
            // Without a player avatar id there is no selected avatar. Setting the id is enough for
            // the next read to find it.
            Assert.Null(info.SelectedAvatar);
            info.PlayerAvatarId = "avatar_03";
            Assert.Equal("Carlos", info.SelectedAvatar!.AvatarName);
            Assert.Null(info.GetSelectedTable());
            // The table choice is supplied through a delegate. Until one is set, GetSelectedTable
            // gives null.
            info.SelectedTableId = () => "table_red";
            Assert.Equal("Casino Red", info.GetSelectedTable()!.TableName);
        }
        finally
        {
            // Runs even when an assertion fails, and before the using declaration disposes the
            // host, so the object is destroyed while its engine still exists.
            GameObject.DestroyImmediate(info.GameObject);
        }
    }
}
