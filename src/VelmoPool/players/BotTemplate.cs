using Velmo.Engine;
using VelmoPool.Cue;

namespace VelmoPool.Players;

/// <summary>The computer opponent as the match scenes place it: its sweep speeds and its cue.</summary>
public static class BotTemplate
{
    /// <summary>
    /// Degrees per second of the sweep while the aim line is on no ball the computer may play: a revolution in three
    /// seconds, so that even a search that finds nothing to pot ends well inside the shortest shot clock.
    /// </summary>
    public const float RotationSpeedNormal = 120f;

    /// <summary>
    /// Degrees per second while the aim line rests on a ball the computer may play, a tenth of the normal speed: at
    /// 60 frames a second a step of 0.2 degrees, a fraction of a pocket's window for most shots, so the sweep seldom
    /// steps over a pot and the turn stays short.
    /// </summary>
    public const float RotationSpeedAccuracy = 12f;

    /// <summary>The computer's seat in an offline match, and the stand-in for an online opponent who left.</summary>
    public static Template Computer { get; } = Create(CueTemplates.Cue);

    /// <summary>A template of the computer player holding a cue made from <paramref name="cue"/>.</summary>
    public static Template Create(Template cue, Action<Player_AI>? configure = null) => new("Computer Player", go =>
        go.AddComponent<Player_AI>(p =>
        {
            p.cuePrefab = cue;
            p.cueRotationSpeedNormal = RotationSpeedNormal;
            p.cueRotationSpeedAccuracy = RotationSpeedAccuracy;
            configure?.Invoke(p);
        }));
}
