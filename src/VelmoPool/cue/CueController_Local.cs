using Velmo.Engine.UI;
using VelmoPool.Core;

namespace VelmoPool.Cue;

/// <summary>
/// The cue of offline play, held by a person on this machine or by the computer. On its owner's turn it predicts the
/// shot and turns with the drag, the arrow keys and the mouse wheel; the keys and the wheel answer only while the
/// person on turn plays here and the game runs, as the drag does.
/// </summary>
public sealed class CueController_Local : CueController
{
    public override void Start()
    {
        base.Start();
        if (poolManager?.PlayTable?.footSpot is { } foot)
            LookAt(foot.Position);
        Deactivate();
        if (!GameSession.Current.Bto_Enabled)
            owner?.ReportReady();
    }

    public override void Update()
    {
        if (!isActive)
            return;
        DrawGuideLine();
        TurnWithDesk();
        base.Update();
    }

    /// <summary>Whether the keys and the wheel may turn this cue now.</summary>
    public bool TakesDeskAim =>
        isActive
        && GameSession.Current.IslocalPlayerTurn
        && poolManager is not { IsGamePaused: true }
        && !IsTyping();

    private void TurnWithDesk()
    {
        if (!TakesDeskAim)
            return;
        float degrees = DesktopAim.Degrees(Engine.Input, Engine.Time.DeltaTime);
        if (degrees == 0f)
            return;
        // Like a drag, taking the aim in hand ends the tutorial's swing.
        StartAnimAngle = false;
        RotateCue(degrees);
    }

    // The arrows move the caret of a text field that has the focus; they are not meant for the cue then.
    private bool IsTyping() =>
        Engine.FindSystem<EventSystem>()?.CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };
}
