using System.Globalization;
using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>The balls of one game session by number; each number is registered at most once at a time.</summary>
public sealed class BallRegistry
{
    private readonly Dictionary<int, Ball> balls = new();

    public int Count => balls.Count;

    public IReadOnlyDictionary<int, Ball> All => balls;

    /// <summary>Registers the ball under its number and names its scene object "BALL " and the number.</summary>
    public void Add(int ballNumber, Ball ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        if (balls.TryGetValue(ballNumber, out var existing) && existing != ball && !existing.IsDestroyed)
            throw new InvalidOperationException($"Ball {ballNumber} is already registered.");
        balls[ballNumber] = ball;
        ball.GameObject.Name = GameManager.BALL_PREFIX + ballNumber.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Removes the number; an absent number is ignored.</summary>
    public void Remove(int ballNumber) => balls.Remove(ballNumber);

    /// <summary>The registered ball. Callers ask only for registered numbers.</summary>
    public Ball Get(int ballNumber) =>
        balls.TryGetValue(ballNumber, out var ball) ? ball : throw new KeyNotFoundException($"Ball {ballNumber} is not registered.");

    public bool TryGet(int ballNumber, out Ball ball) => balls.TryGetValue(ballNumber, out ball!);
}
