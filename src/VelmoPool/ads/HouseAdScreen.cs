/*
 * Builds and runs one full-screen ad. Create lays out the canvas, starts the balls and attaches
 * the component with its close callback; from then on Update moves one clock, elapsed, towards
 * Duration and derives the close button, progress bar, countdown, footer and animation from it.
 * Reaching the end does not close the ad: it stays until Close runs, from the button or from
 * AnswerEscape. Close destroys the canvas and hands the callback true or false for watched to the
 * end, which HouseAdNetwork turns into its completed, skipped or closed event.
 */
using System.Globalization;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Ads;

/// <summary>
/// A house ad on screen, over everything: a table of the shop with balls running round it and a cue striking, the
/// item's name and price, and a countdown. Counts real time, so it plays the same over a paused game. A rewarded
/// video can be closed at any time (before its end it earns nothing); an interstitial's close button shows after a
/// few seconds.
/// </summary>
public sealed class HouseAdScreen : Component, IEscapeAnswer
{
    /// <summary>Above pop-ups and the notification banner, under the scene fade.</summary>
    public const int CanvasOrder = 1800;

    public const string RewardCountdownFormat = "Reward in {0} s";
    public const string AdCountdownFormat = "Ad · {0}";
    public const string RewardEarned = "Reward earned! Close to collect your coins";
    public const string ShopLine = "Find it in the Shop";

    public float Duration = 15f;
    /// <summary>
    /// Seconds before the close button appears; at zero or less Create leaves the button visible
    /// from the start, as HouseAdNetwork asks for rewarded videos.
    /// </summary>
    public float CloseAfter;
    public bool Rewarded;
    public Button? closeBtn;
    public Text? countdownTxt;
    public Text? footerTxt;
    public Image? progress;
    public RectTransform? stage;

    /// <summary>The table's cloth inside the stage, where the balls run.</summary>
    public RectTransform? felt;
    /// <summary>
    /// Runs parallel to ballVelocities, index by index; the ball at index 0 is the one the cue
    /// follows.
    /// </summary>
    public readonly List<RectTransform> balls = new();
    public RectTransform? cue;

    /// <summary>
    /// Invoked only by Close, which clears it first, so one ad reports at most once.
    /// </summary>
    private Action<bool>? closed;
    private float elapsed;
    /// <summary>
    /// Units per second, in the felt's coordinates.
    /// </summary>
    private Vector2[] ballVelocities = Array.Empty<Vector2>();

    public float Elapsed => elapsed;

    /// <summary>The ad has run its whole length.</summary>
    public bool IsComplete => elapsed >= Duration;

    public override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        // Capped at Duration, so the countdown never goes below 0 and IsComplete stays true once
        // reached: with a Duration of 15, 14.99 plus a frame of 0.02 gives 15.
        elapsed = Math.Min(Duration, elapsed + dt);
        Animate(dt);
        if (closeBtn != null && !closeBtn.GameObject.ActiveSelf && elapsed >= CloseAfter)
            closeBtn.GameObject.SetActive(true);
        // A Duration of zero counts as a full bar instead of dividing by zero.
        if (progress != null)
            progress.FillAmount = Duration > 0 ? elapsed / Duration : 1f;
        if (countdownTxt != null)
        {
            // Rounded up, so 0 appears only at the very end: with 0.8 s left it still reads 1.
            int left = (int)MathF.Ceiling(Duration - elapsed);
            // A finished rewarded video blanks the countdown because the footer then announces the
            // reward; a finished interstitial stays at 0.
            countdownTxt.Value = Rewarded && IsComplete ? string.Empty
                : string.Format(CultureInfo.InvariantCulture, Rewarded ? RewardCountdownFormat : AdCountdownFormat, left);
        }
        if (Rewarded && IsComplete && footerTxt != null)
            footerTxt.Value = RewardEarned;
    }

    int IEscapeAnswer.EscapeRank => EscapeKey.BeforePopups;

    // Over everything: Esc closes the ad as its close button does, and while that is not shown yet it does nothing.
    bool? IEscapeAnswer.AnswerEscape()
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
            return null;
        // An interstitial with CloseAfter 3 answers false for its first three seconds; a rewarded
        // video, whose button is active at once, goes straight on to Close.
        if (closeBtn is not { } close || !close.GameObject.ActiveSelf)
            return false;
        Close();
        return true;
    }

    /// <summary>The close button: ends the ad and reports whether it was watched to its end.</summary>
    public void Close()
    {
        if (IsDestroyed)
            return;
        AudioManager.Instance?.PlayBtnSound();
        // The callback is taken and cleared before anything else can call Close again. It runs
        // after Destroy, and IsComplete still works there because it reads only elapsed and
        // Duration.
        var report = closed;
        closed = null;
        Destroy(GameObject);
        report?.Invoke(IsComplete);
    }

    // Balls bounce inside the stage; the cue draws back and strikes every two seconds.
    private void Animate(float dt)
    {
        if (stage == null || felt == null)
            return;
        var size = felt.Size;
        for (int i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            var v = ballVelocities[i];
            var p = ball.AnchoredPosition + v * dt;
            float r = ball.SizeDelta.X / 2f;
            // Only the direction flips here; the clamp below puts the ball back on the edge.
            // Without that, a ball still outside on the next frame would flip again and could stay
            // stuck at the cushion. Balls pass through each other.
            if (p.X < r || p.X > size.X - r)
                v.X = -v.X;
            if (p.Y < r || p.Y > size.Y - r)
                v.Y = -v.Y;
            ballVelocities[i] = v;
            ball.AnchoredPosition = Vector2.Clamp(p, new Vector2(r), size - new Vector2(r));
        }
        if (cue != null && balls.Count > 0)
        {
            // The tip stays behind the cue ball, drawing back slowly and coming through quickly.
            float phase = elapsed % 2f;
            // Pull grows from 0 to 60 over 1.4 s, then falls back to 0 in 0.6 s: phase 0.7 gives
            // 30, 1.4 gives 60, 1.7 gives 30.
            float pull = phase < 1.4f ? phase / 1.4f * 60f : 60f - (phase - 1.4f) / 0.6f * 60f;
            var cueBall = balls[0];
            // Uses the position the ball was given above in this frame. With a ball 34 wide the
            // tip is 23 units left of its centre at the strike and 83 at full draw.
            cue.AnchoredPosition = cueBall.AnchoredPosition - new Vector2(cueBall.SizeDelta.X / 2f + 6f + pull, 0f);
        }
        // The stage swells and shrinks between 0.98 and 1.02 of its size. This and the cue's draw
        // follow elapsed, so they stop at Duration, while the balls follow dt and keep rolling
        // until the ad is closed.
        stage.Scale = new Vector2(1f + 0.02f * MathF.Sin(elapsed * 0.8f));
    }

    public static HouseAdScreen Create(HouseAdCreative creative, bool rewarded, float duration, float closeAfter, Action<bool> onClosed)
    {
        var canvas = UiBuilder.Canvas(rewarded ? "Rewarded Video" : "Interstitial", CanvasOrder);
        // Keeps the ad, and with it the pending callback, alive when the scene changes.
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var root = UiBuilder.Root(canvas);
        root.Stretch();
        var shade = UiBuilder.Node("Shade", root);
        shade.Stretch(-4, -4, -4, -4);
        shade.GameObject.AddComponent<Image>(i => i.Color = new Color(4, 8, 16, 242));

        var tag = UiBuilder.Card(root, "Ad Tag", new Vector2(64, 30), UiTheme.Gold, radius: 8);
        tag.RectTransform.Place(Vector2.Zero, new Vector2(28, 24), new Vector2(64, 30));
        var tagText = UiBuilder.Label(tag.RectTransform, "Text", "AD", 16, new Color(40, 24, 0), TextAlign.Center, bold: true, box: new Vector2(64, 30));
        tagText.RectTransform.Stretch();
        var sponsor = UiBuilder.Label(root, "Sponsor", "Velmo Pool · the game's own ad", 16, UiTheme.TextSecondary, TextAlign.Left, box: new Vector2(400, 30));
        sponsor.RectTransform.Place(Vector2.Zero, new Vector2(104, 24), new Vector2(400, 30));

        var countdown = UiBuilder.Label(root, "Countdown", string.Empty, 18, UiTheme.TextPrimary, TextAlign.Right, bold: true, box: new Vector2(260, 30));
        countdown.RectTransform.Place(new Vector2(1, 0), new Vector2(-96, 30), new Vector2(260, 30));

        // The stage: the table with its balls, clipped to the table's picture.
        var stageSize = new Vector2(760, 380);
        var stageRt = UiBuilder.Node("Stage", root, stageSize);
        stageRt.Place(new Vector2(0.5f, 0), new Vector2(0, 80), stageSize);
        stageRt.GameObject.AddComponent<Image>(i => { i.Sprite = creative.Table; i.PreserveAspect = true; i.RaycastTarget = false; });
        var felt = UiBuilder.Node("Felt", stageRt);
        felt.Stretch(70, 60, 70, 60);
        // Seeded from the item, so the same item starts with the same layout: a name of 5
        // characters at price 1000 gives 5 * 7919 + 1000 = 40595. Adding or reordering draws below
        // changes every layout.
        var random = new Random(creative.ItemName.Length * 7919 + creative.Price);
        var balls = new List<RectTransform>();
        var velocities = new List<Vector2>();
        // Ball 0 must stay first, since Animate aims the cue at balls[0].
        foreach (int number in new[] { 0, 1, 9, 8, 3, 14 })
        {
            var ball = UiBuilder.Node("Ball " + number.ToString(CultureInfo.InvariantCulture), felt, new Vector2(34, 34));
            // Anchored to the felt's zero corner with a centred pivot, so AnchoredPosition is the
            // ball's centre measured from that corner, as the bounds check in Animate expects.
            ball.AnchorMin = ball.AnchorMax = Vector2.Zero;
            ball.Pivot = new Vector2(0.5f);
            ball.AnchoredPosition = new Vector2(40 + random.Next(540), 30 + random.Next(200));
            ball.SizeDelta = new Vector2(34, 34);
            ball.GameObject.AddComponent<Image>(i => { i.Sprite = GameArt.HudBall(number); i.RaycastTarget = false; });
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            // A random direction at 140 to 299 units per second.
            var v = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (140f + random.Next(160));
            balls.Add(ball);
            velocities.Add(v);
        }
        var cueRt = UiBuilder.Node("Cue", felt, new Vector2(420, 15));
        cueRt.AnchorMin = cueRt.AnchorMax = Vector2.Zero;
        // The pivot is the middle of the right end, so placing the cue places its tip.
        cueRt.Pivot = new Vector2(1, 0.5f);
        cueRt.SizeDelta = new Vector2(420, 15);
        cueRt.GameObject.AddComponent<Image>(i => { i.Sprite = creative.Cue; i.PreserveAspect = true; i.RaycastTarget = false; });

        var headline = UiBuilder.Label(root, "Headline", creative.Headline, 18, UiTheme.Gold, TextAlign.Center, bold: true, box: new Vector2(700, 28));
        headline.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -176), new Vector2(700, 28));
        headline.CharacterSpacing = 3f;
        var name = UiBuilder.Label(root, "Item Name", creative.ItemName, 44, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: new Vector2(700, 56));
        name.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(700, 56));
        name.ShadowColor = UiTheme.TextShadow;
        var price = UiBuilder.Label(root, "Price", Formatter.FormatCash(creative.Price) + " coins", 22, UiTheme.Gold, TextAlign.Center, bold: true, box: new Vector2(400, 30));
        price.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(400, 30));
        var footer = UiBuilder.Label(root, "Footer", ShopLine, 16, UiTheme.TextSecondary, TextAlign.Center, box: new Vector2(700, 26));
        footer.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(700, 26));

        var track = UiBuilder.Card(root, "Progress Track", new Vector2(1280, 6), new Color(255, 255, 255, 30), radius: 0);
        // Anchors across the full width with offsets of -6 and 0 make a strip 6 high along the
        // edge, whatever the root's width.
        track.RectTransform.AnchorMin = new Vector2(0, 1);
        track.RectTransform.AnchorMax = Vector2.One;
        track.RectTransform.Pivot = new Vector2(0.5f, 1);
        track.RectTransform.OffsetMin = new Vector2(0, -6);
        track.RectTransform.OffsetMax = Vector2.Zero;
        var fillRt = UiBuilder.Node("Progress", track.RectTransform);
        fillRt.Stretch();
        var fill = fillRt.GameObject.AddComponent<Image>(i => { i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.Color = UiTheme.Gold; i.RaycastTarget = false; });

        var close = UiBuilder.IconButton(root, "Close Ad", GameIcon.Close, UiTheme.Neutral, 52);
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(-28, 18), new Vector2(52, 52));
        var screen = canvas.GameObject.AddComponent<HouseAdScreen>(s =>
        {
            s.Duration = duration;
            s.CloseAfter = closeAfter;
            s.Rewarded = rewarded;
            s.closeBtn = close;
            s.countdownTxt = countdown;
            s.footerTxt = footer;
            s.progress = fill;
            s.stage = stageRt;
            s.felt = felt;
            s.cue = cueRt;
            s.closed = onClosed;
            // Same order as balls, which is a readonly list and so is filled once the component
            // exists; Animate needs both to have the same length.
            s.ballVelocities = velocities.ToArray();
        });
        screen.balls.AddRange(balls);
        close.OnClick.AddListener(screen.Close);
        // Hidden here when there is a delay; Update shows it once elapsed reaches CloseAfter.
        close.GameObject.SetActive(closeAfter <= 0f);
        return screen;
    }
}
