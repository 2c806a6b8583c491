using Velmo.Engine;
using VelmoPool.Account;

namespace VelmoPool.Ads;

/// <summary>What one house ad shows: an item of the shop with its picture, price and a table to show it on.</summary>
public sealed record HouseAdCreative(string Headline, string ItemName, int Price, Sprite Cue, Sprite Table, bool IsTable)
{
    public const string CueHeadline = "NEW CUE IN THE SHOP";
    public const string TableHeadline = "NEW TABLE IN THE SHOP";

    /// <summary>Every cue and table beyond the free ones, alternating, each cue shown on a table and each table with a cue.</summary>
    public static IReadOnlyList<HouseAdCreative> FromCatalogue(PlayerInfo? info)
    {
        if (info == null)
            return Array.Empty<HouseAdCreative>();
        var cues = info.cuesList.Cues.Where(c => c.Price > 0).ToList();
        var tables = info.tablesList.Tables.Where(t => t.Price > 0).ToList();
        var all = new List<HouseAdCreative>();
        for (int i = 0; i < Math.Max(cues.Count, tables.Count); i++)
        {
            if (i < cues.Count && tables.Count > 0)
                all.Add(new(CueHeadline, cues[i].CueName, cues[i].Price, cues[i].CueSprite, tables[i % tables.Count].TableSprite, IsTable: false));
            if (i < tables.Count && cues.Count > 0)
                all.Add(new(TableHeadline, tables[i].TableName, tables[i].Price, cues[i % cues.Count].CueSprite, tables[i].TableSprite, IsTable: true));
        }
        return all;
    }
}
