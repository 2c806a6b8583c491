using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.Match;

/// <summary>
/// The lesson's line of instructions under the table: while the new player aims it says what to look for, and once
/// the aim would pot a ball (the power strip slides in) it says how to shoot. Nothing shows outside the tutorial.
/// </summary>
public sealed class TutorialHint : Component
{
    public const string AimText = "Turn the cue until a yellow ball's line runs into a pocket: the power strip slides in.";
    public const string PullText = "Now pull the power strip down and let go to shoot.";

    public Text? label;
    public GameUI? gameUI;

    public override void Update()
    {
        if (label == null)
            return;
        bool aiming = GameManager.IsFirstTimeTut && gameUI?.poolManager?.CurrentPlayer?.CueController is { IsActive: true };
        if (label.GameObject.ActiveSelf != aiming)
            label.GameObject.SetActive(aiming);
        if (aiming)
            label.Value = gameUI?.cueSlider is { IsShown: true } ? PullText : AimText;
    }
}
