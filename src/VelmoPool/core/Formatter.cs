using System.Globalization;

namespace VelmoPool.Core;

/// <summary>Text helpers for names and coin amounts on screen.</summary>
public static class Formatter
{
    public const int NAME_MAX_LENGTH = 20;

    /// <summary>The name as is when it has at most 20 characters, else its first 20.</summary>
    public static string FormatName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return string.Empty;
        return name.Length <= NAME_MAX_LENGTH ? name : name[..NAME_MAX_LENGTH];
    }

    /// <summary>A coin amount in its short form: 250, 5000, 12.3K, 1.23M, 2.5B.</summary>
    public static string FormatCash(float amount)
    {
        var c = CultureInfo.InvariantCulture;
        if (amount > 1_000_000_000f || amount < -1_000_000_000f)
            return amount.ToString("0,,,.###B", c);
        if (amount > 999_999f || amount < -999_999f)
            return amount.ToString("0,,.##M", c);
        if (amount > 9_999f || amount < -9_999f)
            return amount.ToString("0,.#K", c);
        return amount.ToString(c);
    }
}
