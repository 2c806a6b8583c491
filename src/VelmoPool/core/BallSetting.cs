using Velmo.Engine;
using VelmoPool.Art;
using VelmoPool.Match;

namespace VelmoPool.Core;

/// <summary>The colour-blind friendly ball set as a setting: stored in the prefs, applied to every ball picture shown.</summary>
public static class BallSetting
{
    /// <summary>The stored choice as a ball set.</summary>
    public static BallSet Stored => Prefs.ReadableBalls ? BallSet.Readable : BallSet.Classic;

    /// <summary>Makes the stored choice the one pictures are drawn in; scenes that show balls call this as they are built.</summary>
    public static void Load() => GameArt.CurrentBallSet = Stored;

    /// <summary>
    /// Stores the choice and shows it at once: the table's balls read the current set each frame, and the
    /// remaining-ball rows of the scene's HUD swap their pictures for the same balls in the new set.
    /// </summary>
    public static void Choose(bool readable)
    {
        Prefs.ReadableBalls = readable;
        PlayerPrefs.Save();
        var set = Stored;
        var old = GameArt.CurrentBallSet;
        GameArt.CurrentBallSet = set;
        if (old == set)
            return;
        var swap = new Dictionary<Sprite, Sprite>();
        for (int n = 0; n < GameArt.BallCount; n++)
            swap[GameArt.HudBall(n, old)] = GameArt.HudBall(n, set);
        foreach (var ui in GameObject.FindObjectsOfType<GameUI>(includeInactive: true))
            ui.ballSprites = Enumerable.Range(0, GameArt.BallCount).Select(n => GameArt.HudBall(n, set)).ToList();
        foreach (var image in GameObject.FindObjectsOfType<Velmo.Engine.UI.Image>(includeInactive: true))
        {
            if (image.Sprite is { } sprite && swap.TryGetValue(sprite, out var replacement))
                image.Sprite = replacement;
        }
    }
}
