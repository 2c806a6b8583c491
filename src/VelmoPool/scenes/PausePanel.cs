using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.UI;

namespace VelmoPool.Scenes;

/// <summary>
/// Builds the match's pause panel: a dimmed screen with "Paused", resume, quit and a close button, and beside them the
/// settings card (aiming sensitivity, auto aim), which applies the stored settings as the scene opens.
/// </summary>
public static class PausePanel
{
    public const int CanvasOrder = 900;

    /// <param name="poolManager">The match's driver; none when it arrives later (a networked match), and the panel finds it.</param>
    public static PauseUI Build(PoolManager? poolManager)
    {
        var canvas = UiBuilder.Canvas("Pause Canvas", CanvasOrder);
        var root = UiBuilder.Root(canvas);

        var holder = UiBuilder.Node("Pause Panel", root);
        holder.Stretch();
        holder.GameObject.AddComponent<CanvasGroup>();
        var anim = holder.GameObject.AddComponent<Animator>();
        // The match is paused (time scale 0) while the panel moves, so its clips run on real time.
        anim.UseUnscaledTime = true;
        anim.AddClip(PopupTemplates.ShowClip);
        anim.AddClip(PopupTemplates.HideClip);
        UiBuilder.Backdrop(holder, "Dim");

        var size = new Vector2(940, 570);
        var panel = UiBuilder.Panel(holder, "Panel", size).RectTransform;
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var title = UiBuilder.Label(panel, "Title", "PAUSED", 40, UiTheme.TextPrimary, bold: true, box: new Vector2(400, 60));
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(400, 60));
        var rule = UiBuilder.Card(panel, "Rule", new Vector2(80, 4), UiTheme.Gold, 2);
        rule.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 106), new Vector2(80, 4));

        const float leftColumn = -235f;
        var (resume, _) = UiBuilder.Button(panel, "Resume", "RESUME", UiTheme.Positive, new Vector2(300, 72));
        resume.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(leftColumn, 170), new Vector2(300, 72));
        var (quit, _) = UiBuilder.Button(panel, "Quit", "QUIT MATCH", UiTheme.Danger, new Vector2(300, 72));
        quit.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(leftColumn, 270), new Vector2(300, 72));
        if (GameObject.FindObjectOfType<InputManager>(includeInactive: true) is { } input)
            SettingsPanel.Create(panel, input, new Vector2(0.5f, 0f), new Vector2(215, 138));
        var close = UiBuilder.IconButton(panel, "Close", GameIcon.Close, UiTheme.Danger, 52);
        close.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-10, 10), new Vector2(52, 52));

        var pause = canvas.GameObject.AddComponent<PauseUI>(p =>
        {
            p.holder = holder.GameObject;
            p.showClip = PopupTemplates.ShowClip;
            p.hideClip = PopupTemplates.HideClip;
            p.poolManager = poolManager;
        });
        resume.OnClick.AddListener(pause.ResumeBtn_OnClick);
        quit.OnClick.AddListener(pause.QuitBtn_OnClick);
        close.OnClick.AddListener(pause.CloseBtn_OnClick);
        return pause;
    }
}
