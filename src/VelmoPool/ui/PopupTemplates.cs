/*
 * Builds the pop-up, the loading overlay and the download indicator in code. PopupManager
 * instantiates Popup when it has no pop-up to reuse, and calls LoadingOverlay and
 * DownloadIndicator while building its own canvas, keeping what they return to switch and update
 * later. BuildPopup creates the widgets first and adds PopupHandler last, wired to them and to the
 * two clips. The root's animator must hold those clips too, because the handler plays them by
 * name.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;

namespace VelmoPool.UI;

/// <summary>The pop-up's template with its show and hide clips, and the loading overlay and download indicator.</summary>
public static class PopupTemplates
{
    public const string ShowClipName = "PopupShow";
    public const string HideClipName = "PopupHide";

    public static readonly Vector2 PanelSize = new(600, 340);
    private static readonly Vector2 ButtonSize = new(236, 68);
    /// <summary>
    /// Half the distance between the button centres: at +128 and -128 they are 256 apart, so two
    /// buttons 236 wide leave a gap of 20.
    /// </summary>
    private const float ButtonSpread = 128f;

    /// <summary>Fades in the dimming while the panel springs up from a little smaller.</summary>
    public static AnimationClip ShowClip { get; } = new(ShowClipName)
    {
        Alpha = new[] { new Keyframe<float>(0, 0), new Keyframe<float>(0.16f, 1, Ease.OutQuad) },
        Tracks = new[]
        {
            new AnimationTrack
            {
                // Must match the name BuildPopup gives the panel node; the dimming lies outside
                // that node, so it fades without scaling.
                Path = "Panel",
                Scale = new[] { new Keyframe<Vector2>(0, new Vector2(0.72f)), new Keyframe<Vector2>(0.3f, Vector2.One, Ease.OutBack) },
                Position = new[] { new Keyframe<Vector2>(0, new Vector2(0, 24)), new Keyframe<Vector2>(0.3f, Vector2.Zero, Ease.OutCubic) },
            },
        },
    };

    /// <summary>Shrinks the panel a little and fades everything out.</summary>
    public static AnimationClip HideClip { get; } = new(HideClipName)
    {
        Alpha = new[] { new Keyframe<float>(0, 1), new Keyframe<float>(0.18f, 0, Ease.InQuad) },
        Tracks = new[]
        {
            new AnimationTrack
            {
                Path = "Panel",
                Scale = new[] { new Keyframe<Vector2>(0, Vector2.One), new Keyframe<Vector2>(0.18f, new Vector2(0.86f), Ease.InQuad) },
            },
        },
    };

    public static Template Popup { get; } = new("Popup", BuildPopup);

    private static void BuildPopup(GameObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();
        UiBuilder.Backdrop(rt, "Dim");
        var anim = root.AddComponent<Animator>();
        // CheckNetworkAvailability sets TimeScale to 0 before it shows a pop-up. On scaled time
        // the show clip would stand still and the hide clip would not reach its end, where the
        // handler destroys the pop-up.
        anim.UseUnscaledTime = true;
        anim.AddClip(ShowClip);
        anim.AddClip(HideClip);
        // PopupHandler turns this group's Interactable off when hiding starts, so a button cannot
        // be pressed again during the fade.
        root.AddComponent<CanvasGroup>();

        var panel = UiBuilder.Panel(rt, "Panel", PanelSize).RectTransform;

        var heading = UiBuilder.Label(panel, "Heading", string.Empty, UiTheme.HeadingSize, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: new Vector2(PanelSize.X - 120, 48));
        heading.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), heading.RectTransform.SizeDelta);
        heading.MinFontSize = 22;
        heading.ShadowColor = UiTheme.TextShadow;

        var rule = UiBuilder.Card(panel, "Rule", new Vector2(72, 4), UiTheme.Gold, radius: 2);
        rule.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 88), rule.RectTransform.SizeDelta);
        rule.RaycastTarget = false;

        var message = UiBuilder.Label(panel, "Message", string.Empty, UiTheme.BodySize, UiTheme.TextSecondary, TextAlign.Center);
        // Fits the text between rule and buttons: the rule ends 88 + 4 = 92 from the top and the
        // buttons reach 32 + 68 = 100 from the bottom, so insets of 106 and 112 leave gaps of 14
        // and 12.
        message.RectTransform.Stretch(44, 106, 44, 112);
        message.Wrap = true;
        message.MinFontSize = 16;
        message.LineSpacing = 1.3f;

        var (positive, positiveLabel) = UiBuilder.Button(panel, "PositiveButton", "OK", UiTheme.Positive, ButtonSize);
        // PopupHandler.Awake records this place and the negative button's as their homes; it
        // centres a button left alone and puts both back when both show.
        positive.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(ButtonSpread, -32), ButtonSize);
        var (negative, negativeLabel) = UiBuilder.Button(panel, "NegativeButton", "Cancel", UiTheme.Secondary, ButtonSize);
        negative.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(-ButtonSpread, -32), ButtonSize);

        var close = UiBuilder.IconButton(panel, "CloseButton", GameIcon.Close, UiTheme.Danger, 52);
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(14, -14), new Vector2(52, 52));
        // With the pivot at the button's own top-right corner, the offset puts that corner 14 to
        // the right of the panel's edge and 14 above it.
        close.RectTransform.Pivot = new Vector2(1, 0);

        // The handler's anim is not set here because its Awake fetches the Animator from this same
        // root object.
        root.AddComponent<PopupHandler>(h =>
        {
            h.headingTxt = heading;
            h.msgTxt = message;
            h.positiveBtn = positive;
            h.positiveBtnTxt = positiveLabel;
            h.negativeBtn = negative;
            h.negativeBtnTxt = negativeLabel;
            h.closeBtn = close;
            h.showClip = ShowClip;
            h.hideClip = HideClip;
        });
    }

    /// <summary>Full-screen dimming with a turning spinner; inactive until shown.</summary>
    public static GameObject LoadingOverlay(RectTransform parent)
    {
        var rt = UiBuilder.Node("Loading", parent);
        rt.Stretch();
        UiBuilder.Backdrop(rt, "Dim");
        var badge = UiBuilder.Panel(rt, "Badge", new Vector2(132, 132)).RectTransform;
        var spinnerRt = UiBuilder.Node("Spinner", badge, new Vector2(68, 68));
        var spinner = spinnerRt.GameObject.AddComponent<LoadingSpinner>();
        spinner.Color = UiTheme.Gold;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>A card with a progress bar and its percentage; inactive until shown.</summary>
    public static (GameObject Root, Image Bar, Text Percent) DownloadIndicator(RectTransform parent)
    {
        var rt = UiBuilder.Node("Downloading", parent);
        rt.Stretch();
        UiBuilder.Backdrop(rt, "Dim").Color = UiTheme.Backdrop with { A = 110 };
        var card = UiBuilder.Panel(rt, "Card", new Vector2(460, 150)).RectTransform;
        var spinnerRt = UiBuilder.Node("Spinner", card, new Vector2(40, 40));
        spinnerRt.Place(new Vector2(0, 0), new Vector2(36, 34), new Vector2(40, 40));
        var spinner = spinnerRt.GameObject.AddComponent<LoadingSpinner>();
        spinner.Color = UiTheme.Gold;
        spinner.Thickness = 5;
        // The starting text has the same form ShowDownloadLoader writes, one decimal and a space
        // before the sign.
        var percent = UiBuilder.Label(card, "Percent", "0.0 %", 30, UiTheme.TextPrimary, TextAlign.Right, bold: true, box: new Vector2(200, 40));
        percent.RectTransform.Place(new Vector2(1, 0), new Vector2(-36, 34), new Vector2(200, 40));
        // The width is the card's 460 less 36 on each side, in line with the spinner and the
        // percentage above.
        var track = UiBuilder.Card(card, "Track", new Vector2(388, 22), UiTheme.TrackFill, radius: 11);
        track.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(388, 22));
        var barRt = UiBuilder.Node("Bar", track.RectTransform);
        // The inset of 3 leaves a bar 382 by 16, so its corner radius of 8 gives round ends like
        // the track's.
        barRt.Stretch(3, 3, 3, 3);
        var bar = barRt.GameObject.AddComponent<Image>();
        // The filled type lets FillAmount set the visible length: ShowDownloadLoader clamps
        // progress to 0..1, and 0.25 shows a quarter of the bar.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        bar.CornerRadius = 8;
        bar.Color = UiTheme.Positive;
        bar.RaycastTarget = false;
        rt.GameObject.SetActive(false);
        return (rt.GameObject, bar, percent);
    }
}
