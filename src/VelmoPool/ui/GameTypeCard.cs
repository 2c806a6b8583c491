using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.UI;

/// <summary>The look of one game-type entry: full colour and a call to play when it can be chosen, dimmed with the reason when not.</summary>
public sealed class GameTypeCard : Component
{
    public const string PlayStatus = "Play";

    public Button? Button;
    public Text? Status;
    public CanvasGroup? Group;

    public void Show(bool interactable, string status)
    {
        if (Button != null)
            Button.Interactable = interactable;
        if (Group != null)
            Group.Alpha = interactable ? 1f : 0.55f;
        if (Status != null)
        {
            Status.Value = status;
            Status.Color = interactable ? UiTheme.Positive : UiTheme.TextMuted;
        }
    }
}
