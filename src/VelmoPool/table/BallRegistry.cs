using System.Globalization;
using VelmoPool.Core;

namespace VelmoPool.Tables;

/// <summary>The balls of one game session by number; each number is registered at most once at a time.</summary>
public sealed class BallRegistry
{
    private readonly Dictionary<int, Ball> balls = new();

    /// <summary>How a registered ball's scene object is named, before its number.</summary>
    public const string BALL_PREFIX = "BALL ";

    /// <summary>The registry of the current engine's game session.</summary>
    public static BallRegistry Current => GameSession.Current.Part<BallRegistry>();

    public int Count => balls.Count;

    public IReadOnlyDictionary<int, Ball> All => balls;

    /// <summary>Registers the ball under its number and names its scene object "BALL " and the number.</summary>
    public void Add(int ballNumber, Ball ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        if (balls.TryGetValue(ballNumber, out var existing) && existing != ball && !existing.IsDestroyed)
            throw new InvalidOperationException($"Ball {ballNumber} is already registered.");
        balls[ballNumber] = ball;
        ball.GameObject.Name = BALL_PREFIX + ballNumber.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Removes the number; an absent number is ignored.</summary>
    public void Remove(int ballNumber) => balls.Remove(ballNumber);

    /// <summary>The registered ball. Callers ask only for registered numbers.</summary>
    public Ball Get(int ballNumber) =>
        balls.TryGetValue(ballNumber, out var ball) ? ball : throw new KeyNotFoundException($"Ball {ballNumber} is not registered.");

    public bool TryGet(int ballNumber, out Ball ball) => balls.TryGetValue(ballNumber, out ball!);
}
