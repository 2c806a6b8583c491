using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.UI;

namespace VelmoPool.Players;

/// <summary>
/// The computer's level, picked under the menu's match against the computer: three buttons, the chosen one lit. A
/// press stores the choice, so the next match and the next start of the game keep it.
/// </summary>
public sealed class AiDifficultyPicker : Component
{
    public static readonly Color Lit = UiTheme.Positive;
    public static readonly Color Unlit = new(255, 255, 255, 40);

    public List<(AiDifficulty Level, Button Button)> buttons = new();

    public override void Start() => Show();

    public void Pick(AiDifficulty level)
    {
        AudioManager.Instance?.PlayBtnSound();
        AiDifficultySetting.Current = level;
        Show();
    }

    /// <summary>Lights the stored level's button.</summary>
    public void Show()
    {
        var current = AiDifficultySetting.Current;
        foreach (var (level, button) in buttons)
            if (button.TargetGraphic is Image face)
                face.Color = level == current ? Lit : Unlit;
    }

    /// <summary>The picker as a row of <paramref name="size"/> in <paramref name="parent"/>: a caption and the three levels.</summary>
    public static AiDifficultyPicker Build(RectTransform parent, Vector2 size)
    {
        var rt = UiBuilder.Node("Computer Level", parent, size);
        var picker = rt.GameObject.AddComponent<AiDifficultyPicker>();
        var caption = UiBuilder.Label(rt, "Caption", "Computer", 16, UiTheme.TextSecondary, TextAlign.Left, bold: true, box: new Vector2(96, size.Y));
        caption.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(96, size.Y));
        float x = 112, gap = 6, width = (size.X - x - 4 - 2 * gap) / 3;
        foreach (var level in Enum.GetValues<AiDifficulty>())
        {
            var (button, label) = UiBuilder.Button(rt, AiDifficultySetting.Label(level), AiDifficultySetting.Label(level), Unlit, new Vector2(width, size.Y - 8));
            button.RectTransform().Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, size.Y - 8));
            label.FontSize = 16;
            var chosen = level;
            button.OnClick.AddListener(() => picker.Pick(chosen));
            picker.buttons.Add((level, button));
            x += width + gap;
        }
        return picker;
    }
}

internal static class PickerLayout
{
    public static RectTransform RectTransform(this Component c) => Velmo.Engine.UI.RectTransform.Of(c.GameObject);
}
