using System.Collections;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.UI;

/// <summary>
/// Short messages in the match. Timed toasts queue: each waits while another shows, then shows for its duration
/// (game time), in the order they got their turn. A toast without a duration stays until <see cref="HideToast"/>.
/// </summary>
public sealed class Toast : Component
{
    public const string ShowClipName = "ToastShow";

    public GameObject? holder;
    public Text? text;
    public bool isShowing;

    // Bumped by every toast shown, so a timed toast ends only itself, not one that replaced it.
    private int shown;

    /// <summary>Keeps the pill this wide around its text, in reference pixels.</summary>
    public float Padding = 56f;

    public float MaxWidth = 900f;

    public override void Awake() => holder?.SetActive(false);

    /// <summary>Queues <paramref name="message"/> for <paramref name="duration"/> seconds of game time.</summary>
    public void ShowToast(string message, float duration)
    {
        if (!(duration >= 0) || !float.IsFinite(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A toast lasts a finite number of seconds, 0 or more.");
        StartCoroutine(Queued(message ?? string.Empty, duration));
    }

    /// <summary>Shows <paramref name="message"/> at once, until <see cref="HideToast"/>.</summary>
    public void ShowToast(string message) => Show(message ?? string.Empty);

    public void HideToast()
    {
        holder?.SetActive(false);
        isShowing = false;
    }

    private IEnumerator Queued(string message, float duration)
    {
        while (isShowing)
            yield return null;
        int mine = Show(message);
        yield return new WaitForSeconds(duration);
        if (shown == mine)
            HideToast();
    }

    private int Show(string message)
    {
        if (text != null)
        {
            text.Value = message;
            var holderRt = holder?.GetComponent<RectTransform>();
            if (holderRt != null)
                holderRt.SizeDelta = new Vector2(MathF.Min(MaxWidth, text.PreferredWidth + Padding), holderRt.SizeDelta.Y);
        }
        holder?.SetActive(true);
        isShowing = true;
        if (holder?.GetComponent<Animator>() is { } anim && anim.HasClip(ShowClipName))
            anim.Play(ShowClipName);
        return ++shown;
    }

    /// <summary>A toast bar near the bottom of <paramref name="parent"/>: a dark pill with white text, its foot <paramref name="fromBottom"/> pixels up.</summary>
    public static Toast Create(RectTransform parent, float fromBottom = 120f, float height = 60f)
    {
        var rt = UiBuilder.Node("Toast", parent);
        rt.Stretch();
        var pill = UiBuilder.Card(rt, "Holder", new Vector2(420, height), new Color(10, 14, 26, 242), radius: height / 2f);
        pill.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -fromBottom), new Vector2(420, height));
        pill.OutlineWidth = 1.5f;
        pill.OutlineColor = new Color(255, 255, 255, 40);
        pill.RaycastTarget = false;
        var label = UiBuilder.Label(pill.RectTransform, "Text", string.Empty, UiTheme.BodySize, UiTheme.TextPrimary, TextAlign.Center);
        label.RectTransform.Stretch(20, 0, 20, 0);
        var anim = pill.GameObject.AddComponent<Animator>();
        anim.AddClip(new AnimationClip(ShowClipName)
        {
            Scale = new[] { new Keyframe<Vector2>(0, new Vector2(0.8f)), new Keyframe<Vector2>(0.22f, Vector2.One, Ease.OutBack) },
            Alpha = new[] { new Keyframe<float>(0, 0), new Keyframe<float>(0.15f, 1) },
        });
        return rt.GameObject.AddComponent<Toast>(t =>
        {
            t.holder = pill.GameObject;
            t.text = label;
        });
    }
}
