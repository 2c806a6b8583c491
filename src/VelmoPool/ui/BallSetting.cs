using Velmo.Engine;
using VelmoPool.Art;
using VelmoPool.Core;

namespace VelmoPool.UI;

/// <summary>Something that keeps ball pictures of its own (such as the HUD's remaining-ball rows) and repaints them in a new set.</summary>
public interface IBallPictures
{
    void ShowBallSet(BallSet set);
}

/// <summary>The colour-blind friendly ball set as a setting: stored in the prefs, applied to every ball picture shown.</summary>
public static class BallSetting
{
    /// <summary>The stored choice as a ball set.</summary>
    public static BallSet Stored => Prefs.ReadableBalls ? BallSet.Readable : BallSet.Classic;

    /// <summary>Makes the stored choice the one pictures are drawn in; scenes that show balls call this as they are built.</summary>
    public static void Load() => GameArt.CurrentBallSet = Stored;

    /// <summary>
    /// Stores the choice and shows it at once: the table's balls read the current set each frame, and the
    /// pictures already shown of balls (HUD images, and whatever keeps its own through <see cref="IBallPictures"/>) are
    /// swapped for the same balls in the new set.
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
        foreach (var keeper in GameObject.FindObjectsOfType<IBallPictures>(includeInactive: true))
            keeper.ShowBallSet(set);
        foreach (var image in GameObject.FindObjectsOfType<Velmo.Engine.UI.Image>(includeInactive: true))
        {
            if (image.Sprite is { } sprite && swap.TryGetValue(sprite, out var replacement))
                image.Sprite = replacement;
        }
    }
}
