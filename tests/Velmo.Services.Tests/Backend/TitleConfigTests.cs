/*
 * Checks how BackendTitleConfig turns JSON into title settings and catalogue ids, and how it words
 * its refusals. Parse works on text held in the test, while Load and LoadCatalogueIds take a path,
 * so their tests use temporary paths or the game's own content folder. A refusal is expected as an
 * InvalidDataException whose message names the field at fault, so the rows pin message text as
 * well as outcomes. Changing a message in the parser means changing the matching row here.
 */
using Velmo.Services.Backend;

namespace Velmo.Services.Tests.Backend;

public sealed class TitleConfigTests
{
    /// <summary>
    /// Passed to Parse and Load as the keys TitleData must hold; leaving one out gives the "is
    /// missing" refusal tested below.
    /// </summary>
    private static readonly string[] Required = { "AB_Version", "Enable_Ads" };

    /// <summary>
    /// The note line inside the JSON means the parser has to accept // comments. "Extra" is not
    /// among the required keys, yet it must be kept, which is why the test counts three values.
    /// </summary>
    private const string Good = """
        { "TitleId": "VelmoPool",
          // designers leave notes here
          "TitleData": { "AB_Version": "2", "Enable_Ads": "0", "Extra": "x" },
          "Statistics": [ { "Name": "MonthlyXp", "Aggregation": "Sum", "Reset": "Monthly" } ] }
        """;

    [Fact]
    public void A_good_file_gives_the_title_id_the_text_values_and_the_statistics()
    {
        var settings = BackendTitleConfig.Parse(Good, "TitleData.json", Required);
        Assert.Equal("VelmoPool", settings.TitleId);
        Assert.Equal("2", settings.TitleData["AB_Version"]);
        Assert.Equal(3, settings.TitleData.Count);
        // Assert.Single returns the one item, and the comparison passes only when the name,
        // aggregation and reset period match by value.
        Assert.Equal(new StatisticDefinition("MonthlyXp", StatisticAggregation.Sum, StatisticResetPeriod.Monthly), Assert.Single(settings.Statistics));
    }

    /// <summary>
    /// Each row pairs a broken file with the start of its message. The rows with Reset "1" and
    /// Aggregation " Sum" matter because Enum.TryParse would accept a number and would trim spaces,
    /// so the parser has to match the names strictly. List items are named by zero-based index: a
    /// repeated name in the second item is reported at Statistics[1].
    /// </summary>
    [Theory]
    [InlineData("{", "TitleData.json: not valid JSON (")]
    [InlineData("[]", "TitleData.json: \"(file)\" must hold a JSON object.")]
    [InlineData("""{ "TitleData": { "AB_Version": "1", "Enable_Ads": "1" } }""", "TitleData.json: \"TitleId\" is missing.")]
    [InlineData("""{ "TitleId": "T", "TitelData": {} }""", "TitleData.json: \"TitelData\" is not a known field (TitleId, TitleData, Statistics).")]
    [InlineData("""{ "TitleId": "T", "TitleData": { "AB_Version": 1, "Enable_Ads": "1" } }""", "TitleData.json: \"TitleData.AB_Version\" must be a text value (in quotes).")]
    [InlineData("""{ "TitleId": "T", "TitleData": { "AB_Version": "1" } }""", "TitleData.json: \"TitleData.Enable_Ads\" is missing.")]
    [InlineData("""{ "TitleId": "T", "TitleData": { "AB_Version": "1", "Enable_Ads": "1", "Bad Key": "1" } }""", "TitleData.json: \"TitleData.Bad Key\" is not a valid key (1 to 64 letters, digits, '_', '-' or '.').")]
    [InlineData("""{ "TitleId": "T", "TitleData": { "AB_Version": "1", "Enable_Ads": "1" }, "Statistics": [ { "Name": "X", "Aggregation": "Average", "Reset": "Never" } ] }""", "TitleData.json: \"Statistics[0].Aggregation\" must be one of Sum, Max, Last (got \"Average\").")]
    [InlineData("""{ "TitleId": "T", "TitleData": { "AB_Version": "1", "Enable_Ads": "1" }, "Statistics": [ { "Name": "X", "Aggregation": "Sum", "Reset": "1" } ] }""", "TitleData.json: \"Statistics[0].Reset\" must be one of Never, Monthly (got \"1\").")]
    [InlineData("""{ "TitleId": "T", "TitleData": { "AB_Version": "1", "Enable_Ads": "1" }, "Statistics": [ { "Name": "X", "Aggregation": " Sum", "Reset": "Never" } ] }""", "TitleData.json: \"Statistics[0].Aggregation\" must be one of Sum, Max, Last (got \" Sum\").")]
    [InlineData("""{ "TitleId": "T", "TitleData": { "AB_Version": "1", "Enable_Ads": "1" }, "Statistics": [ { "Name": "X", "Aggregation": "Sum", "Reset": "Never" }, { "Name": "X", "Aggregation": "Max", "Reset": "Never" } ] }""", "TitleData.json: \"Statistics[1].Name\" 'X' appears twice.")]
    public void A_bad_file_is_refused_naming_the_file_and_the_field(string json, string expected)
    {
        // Assert.Throws wants exactly this type, so a JsonException escaping from the first row
        // would fail the test.
        var error = Assert.Throws<InvalidDataException>(() => BackendTitleConfig.Parse(json, "TitleData.json", Required));
        // Only the start is compared, because the first row stops at an open bracket and leaves
        // the detail after it unchecked.
        Assert.StartsWith(expected, error.Message);
    }

    [Fact]
    public void A_missing_file_is_refused_with_its_path()
    {
        // The folder name is a new Guid and the folder is not created, so both the folder and the
        // file are absent.
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "TitleData.json");
        var error = Assert.Throws<InvalidDataException>(() => BackendTitleConfig.Load(path, Required));
        Assert.StartsWith(path + ": cannot be read (", error.Message);
    }

    /// <summary>
    /// A row sets either the ids or the problem, and the null one selects the branch in the test.
    /// The first row also shows that a price may be present or absent without affecting the ids.
    /// </summary>
    [Theory]
    [InlineData("""{ "cues": [ { "id": "cue_classic", "price": 0 }, { "id": "cue_royal" } ] }""", "cue_classic,cue_royal", null)]
    [InlineData("""{ "tables": [] }""", null, "\"cues\" must be a list of items")]
    [InlineData("""{ "cues": [ { "name": "x" } ] }""", null, "\"cues[0].id\" is missing")]
    [InlineData("""{ "cues": [ { "id": "" } ] }""", null, "\"cues[0].id\" must not be empty")]
    [InlineData("""{ "cues": [ """, null, "not valid JSON")]
    public void Catalogue_ids_are_read_from_the_game_s_item_list(string json, string? ids, string? problem)
    {
        // LoadCatalogueIds reads from a path, so the JSON goes into a uniquely named file, which
        // the finally block removes even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), "velmo-catalogue-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            if (ids != null)
                Assert.Equal(ids.Split(','), BackendTitleConfig.LoadCatalogueIds(path, "cues"));
            else
                Assert.Contains(problem!, Assert.Throws<InvalidDataException>(() => BackendTitleConfig.LoadCatalogueIds(path, "cues")).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_game_s_own_catalogues_give_their_ids()
    {
        // Five steps up lead from the build output (bin, configuration, framework) through the
        // project and tests folders to the repository root. Moving the project or changing the
        // output layout breaks this path.
        var content = Path.Combine(AppContext.BaseDirectory, "../../../../../src/VelmoPool/Content");
        var cues = BackendTitleConfig.LoadCatalogueIds(Path.Combine(content, "Cues.json"), "cues");
        var tables = BackendTitleConfig.LoadCatalogueIds(Path.Combine(content, "Tables.json"), "tables");

        // One known id per list is enough here, so items can be added to the catalogues without
        // touching the test.
        Assert.Contains("cue_classic", cues);
        Assert.Contains("table_green", tables);
    }
}
