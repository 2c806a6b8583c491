using VelmoPool.Core;
using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>
/// Match-wide switches and the ball registry. They belong to the game session of the current engine (see
/// <see cref="GameSession"/>): they live for the whole run of that engine, across scenes, and only the setters named
/// beside each value change them. An instance of this class carries nothing.
/// </summary>
public sealed class GameManager
{
    public const string BALL_PREFIX = BallRegistry.BALL_PREFIX;

    private static GameSession Session => GameSession.Current;

    /// <summary>Seconds to wait before a computer opponent stands in; set at start-up from its configured value.</summary>
    public static float WaitBeforeBot
    {
        get => Session.WaitBeforeBot;
        set => Session.WaitBeforeBot = value;
    }

    /// <summary>A tap on the table strikes at the best target (settings panel, local key "AutoAimValue").</summary>
    public static bool IsAutoAim
    {
        get => Session.IsAutoAim;
        set => Session.IsAutoAim = value;
    }

    /// <summary>Whether the shooter of the current turn plays on this device; set at every turn start.</summary>
    public static bool IslocalPlayerTurn
    {
        get => Session.IslocalPlayerTurn;
        set => Session.IslocalPlayerTurn = value;
    }

    /// <summary>A computer player may take over from an online opponent who left; set at start-up.</summary>
    public static bool Allow_Bto
    {
        get => Session.Allow_Bto;
        set => Session.Allow_Bto = value;
    }

    /// <summary>A computer player has taken over in this networked match; stays set until the main menu starts.</summary>
    public static bool Bto_Enabled
    {
        get => Session.Bto_Enabled;
        set => Session.Bto_Enabled = value;
    }

    /// <summary>The name of the departed player a computer stands in for; a result whose winner's name contains it is a loss.</summary>
    public static string Bto_Name
    {
        get => Session.Bto_Name;
        set => Session.Bto_Name = value ?? string.Empty;
    }

    /// <summary>The player chose to play offline against the computer at start-up.</summary>
    public static bool IsOfflineMode
    {
        get => Session.IsOfflineMode;
        set => Session.IsOfflineMode = value;
    }

    /// <summary>The first-time tutorial is running (saved progress says it is not completed).</summary>
    public static bool IsFirstTimeTut
    {
        get => Session.IsFirstTimeTut;
        set => Session.IsFirstTimeTut = value;
    }

    public static int BallsCount => BallRegistry.Current.Count;

    /// <summary>Registers the ball under its number and names its scene object "BALL " and the number.</summary>
    public static void AddBall(int ballNumber, Ball ball) => BallRegistry.Current.Add(ballNumber, ball);

    /// <summary>Removes the number; an absent number is ignored.</summary>
    public static void RemoveBall(int ballNumber) => BallRegistry.Current.Remove(ballNumber);

    /// <summary>The registered ball. Callers ask only for registered numbers.</summary>
    public static Ball GetBall(int ballNumber) => BallRegistry.Current.Get(ballNumber);

    public static bool TryGetBall(int ballNumber, out Ball ball) => BallRegistry.Current.TryGet(ballNumber, out ball);

    public static IReadOnlyDictionary<int, Ball> Balls => BallRegistry.Current.All;
}
