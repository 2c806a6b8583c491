using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>
/// Match-wide switches and the ball registry. Everything here is class-wide and lives for the whole run, across
/// scenes; only the setters named beside each value change it.
/// </summary>
public sealed class GameManager
{
    public const string BALL_PREFIX = "BALL ";

    private static readonly Dictionary<int, Ball> balls = new();

    /// <summary>Seconds to wait before a computer opponent stands in; set at start-up from its configured value.</summary>
    public static float WaitBeforeBot { get; set; }

    /// <summary>A tap on the table strikes at the best target (settings panel, local key "AutoAimValue").</summary>
    public static bool IsAutoAim { get; set; }

    /// <summary>Whether the shooter of the current turn plays on this device; set at every turn start.</summary>
    public static bool IslocalPlayerTurn { get; set; }

    /// <summary>A computer player may take over from an online opponent who left; set at start-up.</summary>
    public static bool Allow_Bto { get; set; }

    /// <summary>A computer player has taken over in this networked match; stays set until the main menu starts.</summary>
    public static bool Bto_Enabled { get; set; }

    /// <summary>The name of the opponent the computer player replaced.</summary>
    public static string? Bto_Name { get; set; }

    /// <summary>The player chose to play offline against the computer at start-up.</summary>
    public static bool IsOfflineMode { get; set; }

    /// <summary>The first-time tutorial is running (saved progress says it is not completed).</summary>
    public static bool IsFirstTimeTut { get; set; }

    public static int BallsCount => balls.Count;

    /// <summary>Registers the ball under its number and names its scene object "BALL " and the number.</summary>
    public static void AddBall(int ballNumber, Ball ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        if (balls.TryGetValue(ballNumber, out var existing) && existing != ball && !existing.IsDestroyed)
            throw new InvalidOperationException($"Ball {ballNumber} is already registered.");
        balls[ballNumber] = ball;
        ball.GameObject.Name = BALL_PREFIX + ballNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Removes the number; an absent number is ignored.</summary>
    public static void RemoveBall(int ballNumber) => balls.Remove(ballNumber);

    /// <summary>The registered ball. Callers ask only for registered numbers.</summary>
    public static Ball GetBall(int ballNumber) =>
        balls.TryGetValue(ballNumber, out var ball) ? ball : throw new KeyNotFoundException($"Ball {ballNumber} is not registered.");

    public static bool TryGetBall(int ballNumber, out Ball ball) => balls.TryGetValue(ballNumber, out ball!);

    public static IReadOnlyDictionary<int, Ball> Balls => balls;
}
