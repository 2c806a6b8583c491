using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.Net;

/// <summary>Which frame a movement or a turn is measured in.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>A rate in three axes and the frame it applies in.</summary>
public sealed class Vector3andSpace
{
    public Vector3 value;
    public Space space = Space.Self;
}

/// <summary>
/// A coin of the payout: it flies at a steady rate and spins about its upright axis, and on reaching its card adds
/// its running total there. On the screen's canvas the move is in reference pixels (y down) and the spin shows as
/// the coin's face narrowing and widening, as a coin turning on edge does.
/// </summary>
public sealed class AutoMoveAndRotate : Component
{
    public Vector3andSpace moveUnitsPerSecond = new();
    public Vector3andSpace rotateDegreesPerSecond = new();
    public bool ignoreTimescale;
    public float m_LastRealTime;

    /// <summary>The amount this coin shows when it lands.</summary>
    public int CoinValue;

    /// <summary>The card this coin flies to: "ThisPlayer" or "OtherPlayer" (set on the coin's template).</summary>
    public string ArrivalType = string.Empty;

    /// <summary>Seconds of flight before the coin has reached its card; 0 for a coin that never lands.</summary>
    public float TravelSeconds;

    private float travelled;
    private bool landed;

    public override void Start() => m_LastRealTime = Time.RealtimeSinceStartup;

    public override void Update()
    {
        float step = Time.DeltaTime;
        if (ignoreTimescale)
        {
            step = Time.RealtimeSinceStartup - m_LastRealTime;
            m_LastRealTime = Time.RealtimeSinceStartup;
        }
        Move(moveUnitsPerSecond.value * step, moveUnitsPerSecond.space);
        Turn(rotateDegreesPerSecond.value * step, rotateDegreesPerSecond.space);
        travelled += step;
        if (TravelSeconds > 0 && travelled >= TravelSeconds && !landed)
        {
            landed = true;
            TriggerCountText(ArrivalType);
        }
    }

    private void Move(Vector3 delta, Space space)
    {
        if (space == Space.Self)
            delta = Transform.TransformDirection(delta);
        if (GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition += new Vector2(delta.X, delta.Y);
        else
            Transform.Translate(delta);
    }

    private void Turn(Vector3 degrees, Space space)
    {
        var q = EulerMath.FromEuler(degrees);
        Transform.LocalRotation = space == Space.Self ? Transform.LocalRotation * q : q * Transform.LocalRotation;
        // A flat canvas shows the turn as the width of the coin's face: its own x axis seen from the front.
        if (GetComponent<RectTransform>() is { } rect)
            rect.Scale = new Vector2(MathF.Max(0.08f, MathF.Abs(Transform.Right.X)), 1f);
    }

    /// <summary>The coin has reached its card: the card shows this coin's running total, and the coin is gone.</summary>
    public void TriggerCountText(string Type)
    {
        string cardName = Type.ToLowerInvariant() == "thisplayer" ? PreGameUI.ThisPlayerCardName : PreGameUI.OtherPlayerCardName;
        GameObject.Find(cardName)?.GetComponent<MatchMakerPlayerUI>()?.SetPrizeTextAnimated(CoinValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Destroy(GameObject);
    }
}
