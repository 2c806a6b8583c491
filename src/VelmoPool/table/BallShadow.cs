using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Tables;

/// <summary>
/// The soft shadow a ball casts on the cloth, away from the lamp. It is drawn under all the balls (a lower sorting
/// order than <see cref="BallRenderer"/>), which both keeps one ball's shadow off its neighbour and lets the window
/// draw the balls in one run.
/// </summary>
public sealed class BallShadow : Renderer
{
    private BallRenderer? ball;

    public BallShadow() => SortingOrder = 9;

    public override void Awake() => ball = GetComponent<BallRenderer>();

    public override void Render(IRenderer renderer)
    {
        if (ball == null || !ball.TryPlace(out var centre, out float radiusPx, out float sink) || sink >= 0.05f)
            return;
        renderer.DrawCircleGradient(centre + new Vector2(radiusPx * 0.28f, radiusPx * 0.36f), radiusPx * 1.12f, new Color(0, 0, 0, 110), new Color(0, 0, 0, 0));
    }
}
