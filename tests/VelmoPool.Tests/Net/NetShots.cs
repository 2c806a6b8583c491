using System.Numerics;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Net;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Net;

/// <summary>
/// Plays shots the way a person does on the shooter's own device: the cue turned onto a ghost-ball aim with the
/// cue's own turning, then the power strip pulled and let go with the mouse.
/// </summary>
public static class NetShots
{
    /// <summary>Aims and strikes for whoever is on turn; returns once the shot has been judged on the host.</summary>
    public static void PlayAimedShot(this NetMatch m, RandomSource random)
    {
        var host = m.HostDevice.Driver!;
        int judged = host.turns.Count;
        m.Strike(random);
        Assert.True(m.RunUntil(() => host.turns.Count > judged || host.IsGameConcluded, 90), "the shot was never judged on the host");
    }

    /// <summary>Aims and lets the power strip go; returns as the strike leaves the shooter's device.</summary>
    public static void Strike(this NetMatch m, RandomSource random)
    {
        var shooter = m.Shooter;
        shooter.Host.Engine.MakeCurrent();
        var pm = shooter.Driver!;
        var me = shooter.Me!;
        var cue = me.CueController!;
        var cueBall = pm.CueBall!;
        Vector3 aim;
        if (pm.CurrentTurn!.IsBreak)
        {
            aim = pm.PoolTable.FootSpot.Position + new Vector3(0, 0, random.Range(-0.01f, 0.01f));
        }
        else
        {
            var onTable = pm.Balls.Where(b => !b.HasDropped && !b.IsPocketing).ToList();
            var legal = onTable.Where(b => me.ballType == BallType.UNKNOWN ? b.BallNumber != BallNumbers.EightBall : ShotJudgement.IsBallAllowed(me, b)).ToList();
            if (legal.Count == 0)
                legal = onTable;
            var target = legal[random.Range(0, legal.Count)];
            var pockets = GameObject.FindGameObjectsWithTag(Pocket.AIPocketDetectorTag).Select(p => p.Transform.Position).ToList();
            var pocket = pockets[random.Range(0, pockets.Count)];
            var t = target.Transform.Position;
            var toPocket = Vector3.Normalize(new Vector3(pocket.X - t.X, 0, pocket.Z - t.Z));
            aim = t - toPocket * (2f * cueBall.Radius);
        }
        for (int i = 0; i < CueController.AutoAimSteps; i++)
            cue.LookAt(aim);
        float pull = pm.CurrentTurn.IsBreak ? random.Range(0.8f, 0.95f) : random.Range(0.25f, 0.7f);
        var strip = pm.gameUI!.cueSlider!;
        var rect = strip.bgImg!.RectTransform.ScreenRect;
        var from = new Vector2(rect.Center.X, rect.Y + 4);
        var to = from + new Vector2(0, rect.Height * pull);
        var input = shooter.Host;
        input.PressMouse(from);
        m.Step();
        for (int i = 1; i <= 10; i++)
        {
            input.MoveMouse(Vector2.Lerp(from, to, i / 10f));
            m.Step();
        }
        input.ReleaseMouse(to);
        m.Step();
    }

    /// <summary>Waits until the next turn has started on both devices and both tables have come to rest.</summary>
    public static void SettleTurn(this NetMatch m)
    {
        var host = m.HostDevice.Driver!;
        var client = m.ClientDevice.Driver!;
        Assert.True(m.RunUntil(() => host.IsGameConcluded
            ? client.IsGameConcluded
            : client.turns.Count == host.turns.Count && m.OnTurn?.Me?.CueController is { IsActive: true }, 30), "the devices did not agree on the next turn");
        // The host's resting poses follow its last ball movements by a sample or two.
        m.Run(0.5);
    }
}
