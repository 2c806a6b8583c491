using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Core;

namespace VelmoPool.UI;

/// <summary>One entry of the main menu's game-type list: a stake level with its fee and experience.</summary>
public sealed class GameTypeDetails
{
    /// <summary>Identifier of the game type; the match name matchmaking uses.</summary>
    public string Table_ID = string.Empty;

    /// <summary>Coins staked to play; a won match pays it.</summary>
    public int Enterence_Fee;
    public int Winning_Xp;
    public int Losing_Xp;

    /// <summary>The list entry's button; an entry without one ends the list.</summary>
    public Button? Btn_Onclick;
    public Sprite? TableSprite;
    public Sprite? TableBgSprite;

    /// <summary>The name on the entry.</summary>
    public string DisplayName = string.Empty;
    public Sprite? Thumbnail;
}

/// <summary>The game chosen from the list, for the match that follows.</summary>
public sealed class GameType
{
    public string Table_Name = string.Empty;

    /// <summary>Entry fee and win reward in coins.</summary>
    public int Enterence_Fee;
    public int WinningXp;
    public int LosingXp;

    /// <summary>True when the game was chosen from the list of game types; reset when the main menu starts.</summary>
    public bool IsOnline_Table;
    public Sprite? TableSprite;
    public Sprite? TableBgSprite;

    /// <summary>The online game of a game-type entry, as choosing it in the main menu's list makes it.</summary>
    public static GameType Online(GameTypeDetails entry) => new()
    {
        Table_Name = entry.Table_ID,
        Enterence_Fee = entry.Enterence_Fee,
        WinningXp = entry.Winning_Xp,
        LosingXp = entry.Losing_Xp,
        IsOnline_Table = true,
        TableSprite = entry.TableSprite,
        TableBgSprite = entry.TableBgSprite,
    };
}

/// <summary>
/// Holds the selected game between the menu and the match for the whole run, in the current engine's game session.
/// The game finder's selected game is this one record, so the menu, the matchmaking and the match read the same.
/// </summary>
public static class GameTypeSelection
{
    public static GameType? SelectedGame => GameSession.Current.Part<Choice>().Game;

    public static void SetSelectedGame(GameType game) =>
        GameSession.Current.Part<Choice>().Game = game ?? throw new ArgumentNullException(nameof(game));

    /// <summary>The game type the next match is launched with, kept per engine in its session.</summary>
    private sealed class Choice
    {
        public GameType? Game;
    }

    public const string FileName = "GameTypes.json";

    public static List<GameTypeDetails> Load() => Read(ContentFile.Load(FileName));

    /// <summary>Ids unique, fees and experience not negative, cloths named by a design of the generated art.</summary>
    public static List<GameTypeDetails> Read(ContentFile file)
    {
        var cloths = GameArt.ClothDesigns.Select(d => d.Name).ToList();
        var entries = file.Root.Array("gameTypes", minCount: 1);
        ContentObject.RequireUnique(entries, "id");
        var list = new List<GameTypeDetails>(entries.Count);
        foreach (var e in entries)
        {
            int cloth = cloths.IndexOf(e.OneOf("cloth", cloths));
            list.Add(new GameTypeDetails
            {
                Table_ID = e.String("id"),
                DisplayName = e.String("name"),
                Enterence_Fee = e.Integer("entryFee", min: 0),
                Winning_Xp = e.Integer("winningXp", min: 0),
                Losing_Xp = e.Integer("losingXp", min: 0),
                TableSprite = GameArt.Table(cloth),
                TableBgSprite = GameArt.Cloth(cloth),
                Thumbnail = GameArt.TableThumbnail(cloth),
            });
        }
        return list;
    }
}
