/*
 * Turns the three shop content files into the lists the game works with. Each Load method opens
 * its file and passes it to the matching Read method, which does the parsing and checking. A Read
 * method requires at least one entry and unique ids, then builds the items in file order, painting
 * each picture from a design name. Nothing is cached here, so each call returns a fresh list.
 */
using VelmoPool.Account;
using VelmoPool.Art;
using VelmoPool.Core;

namespace VelmoPool.Shop;

/// <summary>
/// The cue, table and avatar catalogues, read from Content/Cues.json, Content/Tables.json and Content/Avatars.json.
/// Pictures are named by their generated design ("Classic", "Green", "Ace") and painted on first use.
/// </summary>
public static class Catalogue
{
    public const string CuesFile = "Cues.json";
    public const string TablesFile = "Tables.json";
    public const string AvatarsFile = "Avatars.json";

    public static CuesList LoadCues() => ReadCues(ContentFile.Load(CuesFile));

    public static TablesList LoadTables() => ReadTables(ContentFile.Load(TablesFile));

    public static AvatarsList LoadAvatars() => ReadAvatars(ContentFile.Load(AvatarsFile));

    public static CuesList ReadCues(ContentFile file)
    {
        var root = file.Root;
        var designs = GameArt.CueDesigns.Select(d => d.Name).ToList();
        var entries = root.Array("cues", minCount: 1);
        ContentObject.RequireUnique(entries, "id");
        // These four are the divisors behind the shop's meters, so their minimums above zero keep
        // the fractions finite. With maxPower 8, a cue of maxStrength 6 fills 6 / 8 = 0.75 of its
        // power meter.
        var list = new CuesList
        {
            collectionName = root.String("collectionName"),
            maxPower = root.Number("maxPower", min: 0.1f, max: 30f),
            maxSpin = root.Number("maxSpin", min: 0.1f, max: 500f),
            maxAim = root.Number("maxAim", min: 0.01f, max: 3f),
            maxTime = root.Number("maxTime", min: 1f, max: 600f),
        };
        foreach (var e in entries)
        {
            // The name is checked against the same list that IndexOf searches, so an accepted name
            // has an index, and GameArt paints by that index.
            int design = designs.IndexOf(e.OneOf("art", designs));
            var cue = new CueStats
            {
                cueId = e.String("id"),
                cueName = e.String("name"),
                price = e.Integer("price", min: 0),
                minStrength = e.Number("minStrength", min: 0.05f, max: 30f),
                maxStrength = e.Number("maxStrength", min: 0.05f, max: 30f),
                maxSpin = e.Number("maxSpin", min: 0f, max: 500f),
                aimLength = e.Number("aimLength", min: 0f, max: 3f),
                timePerMove = e.Number("timePerMove", min: 5f, max: 600f),
            };
            // The two range checks look at each number alone and would pass a minimum of 5 with a
            // maximum of 4. Equal values are allowed and give a cue with a single strike speed.
            if (cue.maxStrength < cue.minStrength)
                throw new ContentException(file.Name, e.Path + ".maxStrength", $"must not be below minStrength ({cue.minStrength})");
            cue.cueSprite = GameArt.Cue(design);
            list.cues.Add(cue);
        }
        return list;
    }

    public static TablesList ReadTables(ContentFile file)
    {
        var root = file.Root;
        var cloths = GameArt.ClothDesigns.Select(d => d.Name).ToList();
        var entries = root.Array("tables", minCount: 1);
        ContentObject.RequireUnique(entries, "id");
        var list = new TablesList { collectionName = root.String("collectionName") };
        foreach (var e in entries)
        {
            // One index serves both the table and its thumbnail, so the two pictures show the same
            // cloth.
            int cloth = cloths.IndexOf(e.OneOf("cloth", cloths));
            list.tables.Add(new TableProperties
            {
                tableId = e.String("id"),
                tableName = e.String("name"),
                price = e.Integer("price", min: 0),
                tableSprite = GameArt.Table(cloth),
                thumbnailSprite = GameArt.TableThumbnail(cloth),
            });
        }
        return list;
    }

    public static AvatarsList ReadAvatars(ContentFile file)
    {
        var root = file.Root;
        var designs = GameArt.AvatarDesigns.Select(d => d.Name).ToList();
        var entries = root.Array("avatars", minCount: 1);
        ContentObject.RequireUnique(entries, "id");
        var list = new AvatarsList { collectionName = root.String("collectionName") };
        foreach (var e in entries)
        {
            int design = designs.IndexOf(e.OneOf("art", designs));
            list.avatars.Add(new PlayerAvatar { avatarId = e.String("id"), avatarName = e.String("name"), avatarSprite = GameArt.Avatar(design) });
        }
        var defaultId = root.String("defaultAvatar");
        // Looked up only after the loop has filled the list. The default is therefore the very
        // object held in avatars, not a copy, and an unknown id stops the load.
        list.defaultAvatar = list.GetAvatar(defaultId)
            ?? throw new ContentException(file.Name, "defaultAvatar", $"names \"{defaultId}\", which is not an avatar of the list");
        // The bot's avatar is held beside the list and not added to it. Its picture is fixed in
        // code, so the file supplies only the id and name.
        list.botAvatar = new PlayerAvatar
        {
            avatarId = root.String("botAvatarId"),
            avatarName = root.String("botAvatarName"),
            avatarSprite = GameArt.BotAvatar,
        };
        return list;
    }
}
