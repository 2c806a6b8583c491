/*
 * Opens a saved match for replay and builds the on-screen controls that steer it. The chosen
 * recording is kept in a static property, so it survives the scene load and can be read while the
 * new screen is built. The controls never touch the balls: pause and speed act through the
 * engine's time scale, and progress is read from the driver each frame. When the driver raises its
 * finished event, the result panel is filled at once and shown after a short wait.
 */
using System.Globalization;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Match;
using VelmoPool.UI;

namespace VelmoPool.Replay;

/// <summary>
/// The saved match that the replay screen plays: the list sets it and opens the screen, the screen's builder reads it.
/// </summary>
public static class MatchReplay
{
    public const string SceneName = Core.SceneNames.MatchReplay;

    /// <summary>Where the replay screen's way back leads: the profile screen with the list.</summary>
    public const string BackScene = Core.SceneNames.EditProfile;

    /// <summary>
    /// Paired by index with the labels below: the bar makes one button per speed and reads the
    /// label at the same position. Index 1 must stay normal speed, because the controls start
    /// there.
    /// </summary>
    public static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };
    public static readonly string[] SpeedLabels = { "½×", "1×", "2×", "4×" };

    /// <summary>A ball resting this far (m) from its saved place still counts as the same shot: a sixth of a ball's radius.</summary>
    public const float WindowTolerance = 0.005f;

    /// <summary>The match the screen plays when it is built.</summary>
    public static MatchRecording? Chosen { get; set; }

    /// <summary>Opens the replay of <paramref name="recording"/>.</summary>
    public static void Play(MatchRecording recording)
    {
        // Must be set before the scene loads, since the new screen takes its match from here.
        Chosen = recording;
        PoolManager_Local.LoadScene(SceneName);
    }
}

/// <summary>The replay's own controls: back, pause and play, the speeds, and the result when the match is over.</summary>
public sealed class ReplayControls : Component, IEscapeAnswer
{
    public ReplayMatchDriver? driver;
    public Image? pauseIcon;
    public Text? status;
    /// <summary>
    /// Filled in the order of the speeds, because the highlight compares a face's position in this
    /// list with the chosen speed index.
    /// </summary>
    public readonly List<Image> speedFaces = new();
    public GameObject? endPanel;
    public Text? endTitle;
    public Text? endLine;

    private int speedIndex = 1;
    private bool paused;
    private bool ended;

    /// <summary>
    /// The chosen speed, also while paused; the time scale is then 0, but this value is kept for
    /// resuming.
    /// </summary>
    public float Speed => MatchReplay.Speeds[speedIndex];
    public bool IsPaused => paused;

    public int EscapeRank => EscapeKey.Match;

    /// <summary>
    /// Esc leaves the replay at once, even when paused. Returning true reports the key as used,
    /// where null would pass it on.
    /// </summary>
    public bool? AnswerEscape()
    {
        Back();
        return true;
    }

    public override void Start()
    {
        if (driver != null)
            driver.Finished += OnFinished;
        // Puts the starting state into effect without a click: time scale 1, the pause icon and
        // the lit 1× button.
        Apply();
    }

    public override void OnDestroy()
    {
        if (driver != null)
            driver.Finished -= OnFinished;
    }

    public override void Update()
    {
        if (status == null || driver?.Recording is not { } r)
            return;
        // The driver counts a shot when it hands it out, so the number already includes the shot
        // being played. Before the break the count is 0 and shows as 1; a recording without shots
        // shows 0/0, because the upper limit is applied last.
        int shown = Math.Min(Math.Max(driver.ShotsPlayed, 1), r.Shots.Count);
        status.Value = ended ? "REPLAY · END" : $"SHOT {shown.ToString(CultureInfo.InvariantCulture)}/{r.Shots.Count.ToString(CultureInfo.InvariantCulture)}";
    }

    public void TogglePause()
    {
        paused = !paused;
        Apply();
    }

    public void SetSpeed(int index)
    {
        // An index out of range takes the nearest end: -1 gives ½× and 7 gives 4×. While paused,
        // the choice is only stored and lit; the clock stays at 0 until play resumes.
        speedIndex = Math.Clamp(index, 0, MatchReplay.Speeds.Length - 1);
        Apply();
    }

    public void Back()
    {
        AudioManager.Instance?.PlayBtnSound();
        PoolManager_Local.LoadScene(MatchReplay.BackScene);
    }

    public void WatchAgain()
    {
        AudioManager.Instance?.PlayBtnSound();
        // Loads the scene anew with the same recording instead of rewinding, as the driver's shot
        // counter only moves forward.
        if (driver?.Recording is { } r)
            MatchReplay.Play(r);
    }

    private void Apply()
    {
        // The only place here that writes the time scale, so pause and speed cannot overwrite each
        // other. The icon shows what the next press does: play while paused, pause while running.
        Engine.Time.TimeScale = paused ? 0f : Speed;
        if (pauseIcon != null)
            pauseIcon.Sprite = GameArt.Icon(paused ? GameIcon.Play : GameIcon.Pause);
        for (int i = 0; i < speedFaces.Count; i++)
            speedFaces[i].Color = i == speedIndex ? UiTheme.Secondary : UiTheme.Neutral;
    }

    private void OnFinished()
    {
        // Set before the panel check, so the status line reads END even when there is no panel to
        // fill.
        ended = true;
        if (endPanel == null || driver == null)
            return;
        // Checked before the winner: a replay that diverged still carries the saved winner's name,
        // which it did not reach. The driver sets the divergence before it raises the event, so it
        // can be relied on here.
        if (driver.Divergence != null)
        {
            if (endTitle != null)
                endTitle.Value = "Replay stopped";
            if (endLine != null)
                endLine.Value = ReplayMatchDriver.DivergedMessage;
        }
        else
        {
            var winner = driver.Recording?.WinnerName;
            if (endTitle != null)
                endTitle.Value = winner == null ? "Match unfinished" : Core.Formatter.FormatName(winner) + " wins!";
            if (endLine != null)
                endLine.Value = $"{driver.ShotsPlayed.ToString(CultureInfo.InvariantCulture)} shots from the break to the end.";
        }
        StartCoroutine(ShowEnd());
    }

    private System.Collections.IEnumerator ShowEnd()
    {
        // Real seconds, so the wait is the same at ½× and 4× and still ends while the replay is
        // paused.
        yield return new WaitForSecondsRealtime(1.5f);
        endPanel?.SetActive(true);
    }

    /// <summary>The controls over <paramref name="hud"/>; the result panel stands <paramref name="tableDrop"/> pixels below the screen's middle, over the table.</summary>
    public static ReplayControls Build(RectTransform hud, ReplayMatchDriver driver, float tableDrop)
    {
        // Between the players' cards: the band leaves about 430 pixels there.
        const float height = 44f, chip = 42f, gap = 4f, statusWidth = 126f, round = 40f;
        // With four speeds: 126 + 40 + 8 + 4 × 46 + 10 = 368 pixels, within the 430 available. A
        // fifth speed would make it 414.
        float width = statusWidth + round + 8f + MatchReplay.Speeds.Length * (chip + gap) + 10f;
        var row = UiBuilder.Node("Replay Bar", hud);
        row.Place(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(width, height + 8f));
        var plate = UiBuilder.Card(row, "Plate", new Vector2(width, height + 8f), new Color(14, 20, 34, 226), radius: 26f);
        plate.RectTransform.Stretch();
        plate.RaycastTarget = true;

        var status = UiBuilder.Label(row, "Status", "REPLAY", 16f, new Color(255, 206, 96), TextAlign.Left, bold: true, box: new Vector2(statusWidth, height));
        status.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(statusWidth - 22f, height));
        status.CharacterSpacing = 1f;
        status.MinFontSize = 11f;
        status.RaycastTarget = false;

        var pause = UiBuilder.IconButton(row, "Pause", GameIcon.Pause, UiTheme.Gold, round);
        pause.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(statusWidth, 0f), new Vector2(round, round));
        // Found by its object name; if no child is called "Icon" this is null and the button keeps
        // its first picture.
        var pauseIcon = pause.GetComponentsInChildren<Image>().FirstOrDefault(i => i.GameObject.Name == "Icon");

        var controls = hud.GameObject.AddComponent<ReplayControls>(c =>
        {
            c.driver = driver;
            c.status = status;
            c.pauseIcon = pauseIcon;
        });
        pause.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayBtnSound();
            controls.TogglePause();
        });
        for (int i = 0; i < MatchReplay.Speeds.Length; i++)
        {
            // A copy for each button, because the handlers would otherwise share the loop
            // variable: all would pass 4, clamped to 3, and play at 4×.
            int index = i;
            var (button, text) = UiBuilder.Button(row, "Speed " + MatchReplay.SpeedLabels[i], MatchReplay.SpeedLabels[i], UiTheme.Neutral, new Vector2(chip, height - 6f));
            button.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(statusWidth + round + 8f + i * (chip + gap), 0f), new Vector2(chip, height - 6f));
            text.FontSize = 16f;
            if (button.TargetGraphic is Image face)
                controls.speedFaces.Add(face);
            button.OnClick.AddListener(() =>
            {
                AudioManager.Instance?.PlayBtnSound();
                controls.SetSpeed(index);
            });
        }

        var back = UiBuilder.IconButton(hud, "Back", GameIcon.Back, UiTheme.Neutral, 60f);
        back.RectTransform.Place(Vector2.Zero, new Vector2(14f, 16f), new Vector2(60f, 60f));
        back.OnClick.AddListener(controls.Back);

        BuildEnd(hud, controls, tableDrop);
        return controls;
    }

    private static void BuildEnd(RectTransform hud, ReplayControls controls, float tableDrop)
    {
        var size = new Vector2(520, 250);
        var panel = UiBuilder.Panel(hud, "Replay End", size).RectTransform;
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, tableDrop), size);
        var title = UiBuilder.Label(panel, "Title", string.Empty, 34f, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: new Vector2(size.X - 40, 48));
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(size.X - 40, 48));
        title.ShadowColor = UiTheme.TextShadow;
        var line = UiBuilder.Label(panel, "Line", string.Empty, 18f, UiTheme.TextSecondary, TextAlign.Center, box: new Vector2(size.X - 60, 52));
        line.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 88f), new Vector2(size.X - 60, 52));
        line.Wrap = true;
        // Two buttons 210 wide with centres 232 apart leave a gap of 22 inside the 520 panel.
        var buttonSize = new Vector2(210, 64);
        var (again, _) = UiBuilder.Button(panel, "Watch Again", "Watch again", UiTheme.Secondary, buttonSize);
        again.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-116f, -26f), buttonSize);
        again.OnClick.AddListener(controls.WatchAgain);
        var (done, _) = UiBuilder.Button(panel, "Done", "Back", UiTheme.Positive, buttonSize);
        done.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(116f, -26f), buttonSize);
        done.OnClick.AddListener(controls.Back);
        controls.endPanel = panel.GameObject;
        controls.endTitle = title;
        controls.endLine = line;
        // Hidden only after its parts are handed to the controls, which fill the texts while it is
        // inactive and then show it.
        panel.GameObject.SetActive(false);
    }
}
