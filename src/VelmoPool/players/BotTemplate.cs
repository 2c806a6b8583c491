using Velmo.Engine;

namespace VelmoPool.Players;

/// <summary>The computer opponent as the match scenes place it: its sweep speeds and its cue.</summary>
public static class BotTemplate
{
    /// <summary>
    /// Degrees per second of the sweep while the aim line is on no ball the computer may play: a revolution in a
    /// few seconds, so that even a search that finds no pot ends well inside the shot clock.
    /// </summary>
    public const float RotationSpeedNormal = 120f;

    /// <summary>
    /// Degrees per second while the aim line rests on a ball the computer may play. Each frame then turns the aim by
    /// a fraction of a pocket's window, fine enough to land inside it and coarse enough to keep the turn short.
    /// </summary>
    public const float RotationSpeedAccuracy = 12f;

    /// <summary>A template of the computer player holding a cue made from <paramref name="cue"/>.</summary>
    public static Template Create(Template cue, string name = "Computer Player") => new(name, go =>
        go.AddComponent<Player_AI>(p =>
        {
            p.cuePrefab = cue;
            p.cueRotationSpeedNormal = RotationSpeedNormal;
            p.cueRotationSpeedAccuracy = RotationSpeedAccuracy;
        }));
}
