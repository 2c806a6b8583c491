using Velmo.Engine;

namespace VelmoPool.Shop;

/// <summary>One cue of the catalogue: what it costs and the five numbers that decide how it plays.</summary>
public sealed class CueStats
{
    public string cueId = string.Empty;
    public string cueName = string.Empty;
    public Sprite cueSprite = Sprite.Empty;
    public int price;

    /// <summary>Lowest strike speed, m/s.</summary>
    public float minStrength;

    /// <summary>Highest strike speed, m/s.</summary>
    public float maxStrength;

    /// <summary>Spin scale, rad/s: full side spin; top and back spin reach five times this.</summary>
    public float maxSpin;

    /// <summary>Length of the guideline's direction lines, metres.</summary>
    public float aimLength;

    /// <summary>Seconds for one shot.</summary>
    public float timePerMove;

    public string CueId => cueId;
    public string CueName => cueName;
    public Sprite CueSprite => cueSprite;
    public int Price => price;
    public float MinStrength => minStrength;
    public float MaxStrength => maxStrength;
    public float MaxSpin => maxSpin;
    public float AimLength => aimLength;
    public float TimePerMove => timePerMove;
}

/// <summary>The cues in display order, with the values a full meter stands for.</summary>
public sealed class CuesList
{
    public string collectionName = string.Empty;
    public List<CueStats> cues = new();
    public float maxPower;
    public float maxSpin;
    public float maxAim;
    public float maxTime;

    public string CollectionName => collectionName;
    public IReadOnlyList<CueStats> Cues => cues;

    public CueStats? GetCue(string? cueId) => cues.FirstOrDefault(c => string.Equals(c.cueId, cueId, StringComparison.Ordinal));

    public float GetCueRelativePower(CueStats cue) => cue.maxStrength / maxPower;
    public float GetCueRelativeSpin(CueStats cue) => cue.maxSpin / maxSpin;
    public float GetCueRelativeAim(CueStats cue) => cue.aimLength / maxAim;
    public float GetCueRelativeTime(CueStats cue) => cue.timePerMove / maxTime;
}
