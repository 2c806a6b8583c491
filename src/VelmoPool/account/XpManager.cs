using System.Globalization;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Account;

/// <summary>
/// The level table for the whole run: turns experience into a level and the experience bar's fraction, and works
/// out the two statistics derived from the match history (best win streak, win rate).
/// </summary>
public sealed class XpManager : SingletonMonoBehavior<XpManager>
{
    public const string LevelsFile = "Levels.json";
    public const int LevelCount = 40;
    public const string NotEnoughInfo = "Not Enough Info";

    /// <summary>Ascending by requirement; the first row needs 0.</summary>
    public LevelInfo[] Levels = Array.Empty<LevelInfo>();

    public LevelInfo? CurrentLevelInfo;

    /// <summary>The bar of the last calculation: experience as a fraction of the next level's requirement, 0..1.</summary>
    public float XpDifference;

    /// <summary>The manager with the shipped level table; what a loader creates when there is none.</summary>
    public static Template Template { get; } = new("XpManager", go => go.AddComponent<XpManager>(m => m.Levels = LoadLevels()));

    public override void Awake()
    {
        base.Awake();
        if (IsLiveInstance)
            DontDestroyOnLoad(GameObject);
    }

    public override void Start()
    {
        if (BackendManager.Instance is { } account)
            CalculateLevel(account.UserXp);
    }

    /// <summary>
    /// The level is the last row whose requirement is reached; the fraction is the experience over the next row's
    /// requirement (150 of rows 0, 100, 250 is the second row at 0.6). Past the last row the bar is full, and
    /// experience below 0 (never written by the game) counts as 0.
    /// </summary>
    public void CalculateLevel(int xp)
    {
        if (Levels.Length == 0)
            throw new InvalidOperationException("The level table is empty.");
        xp = Math.Max(0, xp);
        for (int i = 0; i < Levels.Length; i++)
        {
            if (Levels[i].RequiredXp > xp)
            {
                XpDifference = (float)xp / Levels[i].RequiredXp;
                CurrentLevelInfo = Levels[i - 1];
                return;
            }
            CurrentLevelInfo = Levels[i];
        }
        XpDifference = 1f;
    }

    /// <summary>Calculates and returns the level; read <see cref="XpDifference"/> right after for the bar.</summary>
    public LevelInfo GetCurrentLevel(int xp)
    {
        CalculateLevel(xp);
        return CurrentLevelInfo!;
    }

    /// <summary>The longest run of "1" in the history, in decimal; "0" for none.</summary>
    public static string CalculateWinStreak(string? history)
    {
        int run = 0, best = 0;
        foreach (char c in history ?? string.Empty)
        {
            run = c == '1' ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"Not Enough Info" before any game; else won / played × 100 to seven significant digits and " %".</summary>
    public static string WinRateCal(int won, int played)
    {
        if (played == 0)
            return NotEnoughInfo;
        float rate = (float)won / played * 100f;
        return rate.ToString("G7", CultureInfo.InvariantCulture) + " %";
    }

    public static LevelInfo[] LoadLevels() => ReadLevels(ContentFile.Load(LevelsFile));

    /// <summary>Forty rows numbered 1 to 40 in order, the first at 0 experience, each needing more than the one before.</summary>
    public static LevelInfo[] ReadLevels(ContentFile file)
    {
        var rows = file.Root.Array("levels", minCount: LevelCount);
        if (rows.Count != LevelCount)
            throw new ContentException(file.Name, "levels", $"must hold exactly {LevelCount} levels (found {rows.Count})");
        var levels = new LevelInfo[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            int number = row.Integer("level", min: 1, max: LevelCount);
            if (number != i + 1)
                throw new ContentException(file.Name, row.Path + ".level", $"must be {i + 1}: levels are listed in order (found {number})");
            int required = row.Integer("requiredXp", min: 0);
            if (i == 0 && required != 0)
                throw new ContentException(file.Name, row.Path + ".requiredXp", $"must be 0: the first level is where every player starts (found {required})");
            if (i > 0 && required <= levels[i - 1].RequiredXp)
                throw new ContentException(file.Name, row.Path + ".requiredXp", $"must be above the level before ({levels[i - 1].RequiredXp}; found {required})");
            levels[i] = new LevelInfo
            {
                Level = (Level)number,
                RequiredXp = required,
                LevelName = row.Has("name") ? row.String("name", allowEmpty: true) : string.Empty,
                LevelSprite = MenuArt.LevelBadge(row.Integer("badge", min: 1, max: MenuArt.BadgeTiers)),
            };
        }
        return levels;
    }
}
