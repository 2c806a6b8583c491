using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Match;
using VelmoPool.Tables;
using VelmoPool.UI;

namespace VelmoPool.Replay;

/// <summary>
/// The Replay button's work: once a shot has been judged and until the next strike, the last shot can be shown again
/// at full, half or quarter speed. It is played in a copy of the world taken at the strike; the match stands still
/// meanwhile (its clock stopped, its balls hidden, nothing moved) and goes on exactly where it was afterwards.
/// </summary>
public sealed class ShotReplay : Component, IEscapeAnswer
{
    public static readonly float[] Speeds = { 1f, 0.5f, 0.25f };
    public static readonly string[] SpeedLabels = { "1×", "½×", "¼×" };

    /// <summary>Seconds the shot's end stays on screen before the table comes back.</summary>
    public const float HoldAtEnd = 1.2f;

    public MatchRecorder? recorder;
    public PoolManager? match;

    /// <summary>The button row; shown while a replay can be started or runs.</summary>
    public GameObject? controls;

    /// <summary>Caption of the row: "REPLAY", or the speed while a replay runs.</summary>
    public Text? caption;

    /// <summary>Faces of the speed buttons, in <see cref="Speeds"/> order: the running speed is lit.</summary>
    public readonly List<Image> speedFaces = new();

    /// <summary>Ends a running replay early; shown only while one runs.</summary>
    public GameObject? stopButton;

    /// <summary>Draws the replayed balls and their trails; built by <see cref="Awake"/> when none is given.</summary>
    public ReplayView? view;

    private ShotPlayback? playback;
    private float clock;
    private float speed = 1f;
    private bool pausedMatch;
    private bool available;
    private readonly List<Renderer> hidden = new();
    private readonly List<Cue.CueController> pausedCues = new();

    public bool IsPlaying => playback != null;

    int IEscapeAnswer.EscapeRank => EscapeKey.Menus;

    /// <summary>Esc during a replay ends it (and leaves the match as it was); otherwise the key goes on to the match.</summary>
    bool? IEscapeAnswer.AnswerEscape()
    {
        if (!IsPlaying)
            return null;
        Stop();
        return true;
    }

    /// <summary>A replay can be started now.</summary>
    public bool IsAvailable => available && recorder?.LastShot != null;

    public float Speed => speed;

    public ShotPlayback? Playback => playback;

    public override void Awake()
    {
        view ??= GameObject.AddComponent<ReplayView>();
        view.Enabled = false;
    }

    public override void Start()
    {
        if (recorder != null)
            recorder.ShotKept += OnShotKept;
        if (match != null)
            match.Striking += OnStriking;
        Refresh();
    }

    public override void OnDestroy()
    {
        if (recorder != null)
            recorder.ShotKept -= OnShotKept;
        if (match != null)
            match.Striking -= OnStriking;
    }

    private void OnShotKept()
    {
        available = true;
        Refresh();
    }

    private void OnStriking(ShotStrike _)
    {
        available = false;
        Stop();
        Refresh();
    }

    /// <summary>Shows the last shot again at <paramref name="newSpeed"/> (1, ½ or ¼); a running replay starts over.</summary>
    public void Play(float newSpeed)
    {
        if (!IsAvailable || recorder?.LastShot is not { } shot || match == null)
            return;
        if (playback == null)
        {
            pausedMatch = !match.IsGamePaused;
            if (pausedMatch)
                match.PauseGame();
            // The pause panel would be left open over a match that starts again when the replay ends.
            if (match.gameUI?.pauseButton is { } pause)
                pause.Interactable = false;
            HideTable();
        }
        playback = ShotSimulation.Run(shot, Engine.Time.FixedDeltaTime);
        clock = 0f;
        speed = newSpeed;
        if (view != null)
        {
            view.Enabled = true;
            view.Show(playback, 0f);
        }
        Refresh();
    }

    /// <summary>Ends a running replay: the table is shown again and the match goes on.</summary>
    public void Stop()
    {
        if (playback == null)
            return;
        playback = null;
        if (view != null)
            view.Enabled = false;
        ShowTable();
        if (match?.gameUI?.pauseButton is { } pause)
            pause.Interactable = match.gameUI.ShowPauseUI != null;
        if (pausedMatch && match != null)
            match.UnpauseGame();
        pausedMatch = false;
        Refresh();
    }

    public override void Update()
    {
        if (playback == null)
            return;
        clock += Engine.Time.UnscaledDeltaTime * speed;
        view?.Show(playback, clock);
        if (clock >= playback.Duration + HoldAtEnd * speed)
            Stop();
    }

    private void Refresh()
    {
        controls?.SetActive(IsAvailable || IsPlaying);
        if (caption != null)
            caption.Value = IsPlaying ? "REPLAYING" : "REPLAY";
        int running = IsPlaying ? Array.IndexOf(Speeds, speed) : -1;
        for (int i = 0; i < speedFaces.Count; i++)
            speedFaces[i].Color = i == running ? UiTheme.Secondary : UiTheme.Neutral;
        stopButton?.SetActive(IsPlaying);
    }

    // The live balls, their shadows and the cue stay where they are; only their drawing stops during the replay.
    private void HideTable()
    {
        hidden.Clear();
        pausedCues.Clear();
        // A cue at rest draws no aim line (it hides it as it stops, and draws it again when it goes on).
        if (match != null)
            foreach (var p in match.players)
                if (p.CueController is { Enabled: true } cue)
                {
                    cue.Enabled = false;
                    pausedCues.Add(cue);
                }
        foreach (var r in FindObjectsOfType<Renderer>(includeInactive: true))
        {
            if (!r.Enabled || r.Space != RenderSpace.World || ReferenceEquals(r, view))
                continue;
            if (r is BallRenderer or BallShadow || IsCueOrAid(r))
            {
                r.Enabled = false;
                hidden.Add(r);
            }
        }
    }

    private bool IsCueOrAid(Renderer r)
    {
        if (match == null)
            return false;
        foreach (var p in match.players)
            if (p.cue != null && IsUnder(r.Transform, p.cue.Transform))
                return true;

        foreach (var indicator in new[] { match.CueBallIndicator, match.BallInHandIndicator })
            if (indicator != null && IsUnder(r.Transform, indicator.Transform))
                return true;
        return false;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent)
            if (ReferenceEquals(x, root))
                return true;
        return false;
    }

    private void ShowTable()
    {
        foreach (var cue in pausedCues)
            if (!cue.IsDestroyed)
                cue.Enabled = true;
        pausedCues.Clear();
        foreach (var r in hidden)
            if (!r.IsDestroyed)
                r.Enabled = true;
        hidden.Clear();
    }

    /// <summary>
    /// The Replay row for the match HUD: a caption and the three speeds, centred in the top band between the players'
    /// cards, clear of the power strip and the spin control. Hidden until a shot can be replayed.
    /// </summary>
    public static ShotReplay Build(RectTransform hud, PoolManager match, MatchRecorder recorder)
    {
        const float chip = 46f, gap = 6f, captionWidth = 128f, height = 40f, stop = 34f;
        float width = captionWidth + Speeds.Length * (chip + gap) + stop + 14f;
        var row = UiBuilder.Node("Replay Controls", hud);
        row.Place(new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(width, height + 8f));
        var back = UiBuilder.Card(row, "Plate", new Vector2(width, height + 8f), new Color(14, 20, 34, 226), radius: 24f);
        back.RectTransform.Stretch();
        back.RaycastTarget = true;
        var label = UiBuilder.Label(row, "Caption", "REPLAY", 17f, new Color(255, 206, 96), TextAlign.Left, bold: true, box: new Vector2(captionWidth, height));
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(captionWidth - 18f, height));
        label.CharacterSpacing = 1f;
        label.RaycastTarget = false;
        var replay = hud.GameObject.AddComponent<ShotReplay>(s =>
        {
            s.match = match;
            s.recorder = recorder;
            s.controls = row.GameObject;
            s.caption = label;
        });
        for (int i = 0; i < Speeds.Length; i++)
        {
            float speed = Speeds[i];
            var (button, text) = UiBuilder.Button(row, "Speed " + SpeedLabels[i], SpeedLabels[i], UiTheme.Neutral, new Vector2(chip, height - 4f));
            if (button.TargetGraphic is Image face)
                replay.speedFaces.Add(face);
            button.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(captionWidth + i * (chip + gap), 0f), new Vector2(chip, height - 4f));
            text.FontSize = 17f;
            button.OnClick.AddListener(() =>
            {
                AudioManager.Instance?.PlayBtnSound();
                replay.Play(speed);
            });
        }
        var close = UiBuilder.IconButton(row, "Stop", GameIcon.Close, UiTheme.Danger, stop);
        close.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(captionWidth + Speeds.Length * (chip + gap) + 4f, 0f), new Vector2(stop, stop));
        close.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayBtnSound();
            replay.Stop();
        });
        replay.stopButton = close.GameObject;
        close.GameObject.SetActive(false);
        row.GameObject.SetActive(false);
        return replay;
    }
}

/// <summary>
/// The replayed shot on the table: each ball that moved leaves a fading trail of where it has been (its own colour,
/// brightest at the ball), then the balls themselves with their shadows, turned as they roll.
/// </summary>
public sealed class ReplayView : Renderer
{
    /// <summary>Seconds of path a trail keeps before it has faded out.</summary>
    public const float TrailSeconds = 2.5f;

    private ShotPlayback? playback;
    private float time;

    public ReplayView() => SortingOrder = 13;

    public void Show(ShotPlayback shot, float seconds)
    {
        playback = shot;
        time = seconds;
    }

    /// <summary>The frame shown at <see cref="time"/>.</summary>
    public int FrameIndex => playback == null ? 0 : Math.Clamp((int)(time / playback.Step), 0, playback.Frames.Count - 1);

    public override void Render(IRenderer renderer)
    {
        if (playback == null || Camera.Main is not { } camera)
            return;
        int now = FrameIndex;
        float r = (float)Velmo.Physics.PhysicsMaterial.Standard.BallRadius;
        float radiusPx = camera.WorldToScreenLength(r);
        int keep = Math.Max(2, (int)(TrailSeconds / playback.Step));
        // One point in every few frames is plenty for a smooth line and keeps the draw short.
        const int every = 2;
        for (int n = 0; n < BallLayout.BallCount; n++)
        {
            var colour = n == 0 ? BallPalette.Ivory : BallPalette.ColorOf(n);
            Vector2? previous = null;
            int from = Math.Max(0, now - keep);
            for (int f = from; f <= now; f += every)
            {
                if (playback.Frames[f][n] is not { } pose)
                {
                    previous = null;
                    continue;
                }
                var at = camera.WorldToScreenPoint(pose.Position);
                if (previous is { } p && Vector2.DistanceSquared(p, at) > 0.25f)
                {
                    float age = (now - f) / (float)keep;
                    byte alpha = (byte)(210 * (1f - age) * (1f - age));
                    renderer.DrawLine(p, at, radiusPx * (0.55f - 0.3f * age), colour with { A = alpha });
                }
                previous = at;
            }
        }
        var frame = playback.Frames[now];
        for (int n = 0; n < BallLayout.BallCount; n++)
        {
            if (frame[n] is not { } pose)
                continue;
            var centre = camera.WorldToScreenPoint(pose.Position);
            renderer.DrawCircleGradient(centre + new Vector2(radiusPx * 0.28f, radiusPx * 0.36f), radiusPx * 1.12f, new Color(0, 0, 0, 110), new Color(0, 0, 0, 0));
        }
        for (int n = 0; n < BallLayout.BallCount; n++)
        {
            if (frame[n] is not { } pose)
                continue;
            renderer.DrawBall(GameArt.BallFace(n), BallView.Shown(n, pose.Rotation), camera.WorldToScreenPoint(pose.Position), radiusPx, Color.White);
        }
    }
}
