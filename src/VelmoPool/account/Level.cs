namespace VelmoPool.Account;

/// <summary>A player's level, 1 to 40; shown to players as its number.</summary>
public enum Level
{
    One = 1,
    Two = 2,
    Three = 3,
    Four = 4,
    Five = 5,
    Six = 6,
    Seven = 7,
    Eight = 8,
    Nine = 9,
    Ten = 10,
    Eleven = 11,
    Twelve = 12,
    Thirteen = 13,
    Fourteen = 14,
    Fifteen = 15,
    Sixteen = 16,
    Seventeen = 17,
    Eighteen = 18,
    Ninteen = 19,
    Twenty = 20,
    TwentyOne = 21,
    TwentyTwo = 22,
    TwentyThree = 23,
    TwentyFour = 24,
    TwentyFive = 25,
    TwentySix = 26,
    TwentySeven = 27,
    TwentyEight = 28,
    TwentyNine = 29,
    Thirty = 30,
    ThirtyOne = 31,
    ThirtyTwo = 32,
    ThirtyThree = 33,
    ThirtyFour = 34,
    ThirtyFive = 35,
    ThirtySix = 36,
    ThirtySeven = 37,
    ThirtyEight = 38,
    ThirtyNine = 39,
    Fourty = 40,
}

/// <summary>One row of the level table.</summary>
public sealed class LevelInfo
{
    /// <summary>Experience at which this level is reached.</summary>
    public int RequiredXp;
    public string LevelName = string.Empty;
    public Level Level;
    public Velmo.Engine.Sprite? LevelSprite;

    /// <summary>The level as players see it.</summary>
    public int Number => (int)Level;
}
