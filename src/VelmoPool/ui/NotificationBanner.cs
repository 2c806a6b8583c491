using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;

namespace VelmoPool.UI;

/// <summary>
/// The game's own notification: a card that drops in at the top of the window over every screen, says what it has
/// to say for <see cref="ShowSeconds"/> of real time and goes; a click sends it away sooner. Used where the desktop
/// has no notification service to ask.
/// </summary>
public sealed class NotificationBanner : Component
{
    /// <summary>Above pop-ups, under the scene fade.</summary>
    public const int CanvasOrder = 1500;

    public float ShowSeconds = 6f;
    public GameObject? card;
    public Text? titleTxt;
    public Text? bodyTxt;
    public Animator? anim;

    private float left;

    public bool IsShown => card is { ActiveSelf: true };

    public void Show(string title, string body)
    {
        if (card == null)
            return;
        if (titleTxt != null)
            titleTxt.Value = title;
        if (bodyTxt != null)
            bodyTxt.Value = body;
        card.SetActive(true);
        anim?.Play(DropClip.Name);
        left = ShowSeconds;
    }

    public void Hide() => card?.SetActive(false);

    public override void Update()
    {
        if (!IsShown)
            return;
        left -= Engine.Time.UnscaledDeltaTime;
        if (left <= 0f)
            Hide();
    }

    private static readonly AnimationClip DropClip = new("Drop")
    {
        Position = new[] { new Keyframe<Vector2>(0, new Vector2(0, -130)), new Keyframe<Vector2>(0.35f, Vector2.Zero, Ease.OutQuad) },
        Alpha = new[] { new Keyframe<float>(0, 0), new Keyframe<float>(0.25f, 1) },
    };

    /// <summary>The banner on a canvas of its own under <paramref name="parent"/>, hidden until shown.</summary>
    public static NotificationBanner Create(Transform parent)
    {
        var canvas = UiBuilder.Canvas("Notification Banner", CanvasOrder);
        canvas.Transform.SetParent(parent, worldPositionStays: false);
        var root = UiBuilder.Root(canvas);
        root.Stretch();
        var size = new Vector2(560, 92);
        var cardImage = UiBuilder.Card(root, "Banner", size, new Color(18, 26, 44, 244), radius: 22);
        cardImage.OutlineWidth = 2f;
        cardImage.OutlineColor = new Color(255, 184, 40, 150);
        var rt = cardImage.RectTransform;
        rt.Place(new Vector2(0.5f, 0), new Vector2(0, 18), size);
        rt.GameObject.AddComponent<CanvasGroup>();
        var icon = UiBuilder.Node("Icon", rt, new Vector2(64, 64));
        icon.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(64, 64));
        icon.GameObject.AddComponent<Image>(i => { i.Sprite = GameArt.CoinStack; i.PreserveAspect = true; i.RaycastTarget = false; });
        var title = UiBuilder.Label(rt, "Title", string.Empty, 20, UiTheme.Gold, TextAlign.Left, bold: true, box: new Vector2(450, 28));
        title.RectTransform.Place(Vector2.Zero, new Vector2(94, 16), new Vector2(450, 28));
        var body = UiBuilder.Label(rt, "Body", string.Empty, 17, UiTheme.TextPrimary, TextAlign.Left, box: new Vector2(450, 26));
        body.RectTransform.Place(Vector2.Zero, new Vector2(94, 48), new Vector2(450, 26));
        body.MinFontSize = 12;
        var animator = rt.GameObject.AddComponent<Animator>(a =>
        {
            a.UseUnscaledTime = true;
            a.AddClip(DropClip);
        });
        var banner = canvas.GameObject.AddComponent<NotificationBanner>(b =>
        {
            b.card = rt.GameObject;
            b.titleTxt = title;
            b.bodyTxt = body;
            b.anim = animator;
        });
        rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = cardImage).OnClick.AddListener(banner.Hide);
        rt.GameObject.SetActive(false);
        return banner;
    }
}
