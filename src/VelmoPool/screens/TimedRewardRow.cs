using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Rewards;
using VelmoPool.UI;

namespace VelmoPool.Screens;

/// <summary>The main menu's free-coins row: says when the next reward is ready, and glows while it can be claimed.</summary>
public sealed class TimedRewardRow : Component
{
    public const string ReadyLine = "Ready! Claim your free coins";
    public const string WaitingLine = "Next free coins in ";

    public TimedRewards? countdown;
    public Text? subtitle;
    public OptionRowLook? look;
    public Image? glow;

    public override void LateUpdate()
    {
        if (countdown is not { IsRunning: true } c || subtitle == null)
            return;
        var line = c.canClaim ? ReadyLine : WaitingLine + RewardCountdown.Clock(c.timer);
        subtitle.Value = line;
        if (look != null)
            look.Line = line;
        if (glow != null)
            glow.OutlineColor = glow.OutlineColor with { A = c.canClaim ? (byte)(150 + 80 * MathF.Sin((float)Engine.Time.RealtimeSinceStartup * 4f)) : (byte)0 };
    }
}
