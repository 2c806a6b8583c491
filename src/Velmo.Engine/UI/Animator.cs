using System.Numerics;

namespace Velmo.Engine.UI;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,

    /// <summary>Overshoots a little and settles: pop-ups and buttons springing in.</summary>
    OutBack,

    /// <summary>Pulls back a little before leaving.</summary>
    InBack,
}

/// <summary>A value at a time in seconds; <see cref="Ease"/> shapes the stretch that arrives at this key.</summary>
public readonly record struct Keyframe<T>(float Time, T Value, Ease Ease = Ease.Linear);

/// <summary>
/// Tweens of one widget: position (reference pixels added to its rest position), scale (about the pivot) and alpha
/// (through a <see cref="CanvasGroup"/>). <see cref="Path"/> names a descendant of the animated object by child names
/// separated by '/'; empty is the object itself.
/// </summary>
public sealed class AnimationTrack
{
    public string Path { get; init; } = string.Empty;
    public IReadOnlyList<Keyframe<Vector2>> Position { get; init; } = Array.Empty<Keyframe<Vector2>>();
    public IReadOnlyList<Keyframe<Vector2>> Scale { get; init; } = Array.Empty<Keyframe<Vector2>>();
    public IReadOnlyList<Keyframe<float>> Alpha { get; init; } = Array.Empty<Keyframe<float>>();

    public float Length => MathF.Max(Last(Position), MathF.Max(Last(Scale), Last(Alpha)));

    private static float Last<T>(IReadOnlyList<Keyframe<T>> keys) => keys.Count == 0 ? 0 : keys[^1].Time;
}

/// <summary>
/// A named animation: tracks on the animated widget itself (<see cref="Position"/>, <see cref="Scale"/>,
/// <see cref="Alpha"/>) and on its descendants (<see cref="Tracks"/>). Clips are plain data and can be shared.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }
    public bool Loop { get; init; }

    public IReadOnlyList<Keyframe<Vector2>> Position { get; init; } = Array.Empty<Keyframe<Vector2>>();
    public IReadOnlyList<Keyframe<Vector2>> Scale { get; init; } = Array.Empty<Keyframe<Vector2>>();
    public IReadOnlyList<Keyframe<float>> Alpha { get; init; } = Array.Empty<Keyframe<float>>();

    /// <summary>Tracks on descendants of the animated object.</summary>
    public IReadOnlyList<AnimationTrack> Tracks { get; init; } = Array.Empty<AnimationTrack>();

    /// <summary>Seconds, up to the last key of any track.</summary>
    public float Length => AllTracks().Max(t => t.Length);

    internal IEnumerable<AnimationTrack> AllTracks()
    {
        yield return new AnimationTrack { Position = Position, Scale = Scale, Alpha = Alpha };
        foreach (var t in Tracks)
            yield return t;
    }

    internal static T Sample<T>(IReadOnlyList<Keyframe<T>> keys, float time, Func<T, T, float, T> lerp)
    {
        if (time <= keys[0].Time)
            return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time < keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float u = (time - a.Time) / (b.Time - a.Time);
                return lerp(a.Value, b.Value, Easing.Apply(b.Ease, u));
            }
        }
        return keys[^1].Value;
    }
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float back = 1.70158f;
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.OutBack => 1 + (back + 1) * MathF.Pow(t - 1, 3) + back * MathF.Pow(t - 1, 2),
            Ease.InBack => (back + 1) * t * t * t - back * t * t,
            _ => t,
        };
    }
}

/// <summary>
/// Plays named clips on its widget, one at a time. <see cref="Play"/> shows the clip's first frame at once; when a
/// clip that does not loop reaches its end, its last frame stays and the end callback and <see cref="ClipEnded"/>
/// run. Playing another clip (or <see cref="Stop"/>) drops the end of the one before. With
/// <see cref="UseUnscaledTime"/> it runs in real time, so pause panels animate while game time stands still.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<AnimationClip> clips = new();
    private AnimationClip? current;
    private Action? onEnded;
    private float time;
    private bool restCaptured;
    private Vector2 restPosition;
    private readonly Dictionary<RectTransform, Vector2> childRest = new();

    public bool UseUnscaledTime { get; set; }

    /// <summary>
    /// Position tracks move the widget relative to this; taken from the widget when the animator wakes (descendants:
    /// when first animated).
    /// </summary>
    public Vector2 RestPosition
    {
        get => restPosition;
        set
        {
            restPosition = value;
            restCaptured = true;
        }
    }

    public IReadOnlyList<AnimationClip> Clips => clips;
    public bool IsPlaying => current != null;
    public string? CurrentClipName => current?.Name;

    /// <summary>Progress of the playing clip, 0..1 (cycles of a looping clip counted).</summary>
    public float NormalizedTime => current == null || current.Length <= 0 ? 0 : time / current.Length;

    /// <summary>Raised with the clip's name when a clip that does not loop has finished.</summary>
    public event Action<string>? ClipEnded;

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips.RemoveAll(c => c.Name == clip.Name);
        clips.Add(clip);
    }

    public bool HasClip(string name) => clips.Exists(c => c.Name == name);

    public override void Awake() => CaptureRest();

    /// <summary>Starts the clip of that name from its beginning; <paramref name="ended"/> runs when it finishes.</summary>
    public void Play(string clipName, Action? ended = null)
    {
        var clip = clips.Find(c => c.Name == clipName)
            ?? throw new ArgumentException($"'{Name}' has no animation clip named \"{clipName}\" (it has: {string.Join(", ", clips.Select(c => c.Name))}).", nameof(clipName));
        CaptureRest();
        current = clip;
        onEnded = ended;
        time = 0;
        Apply(clip, 0);
        if (clip.Length <= 0)
            Finish();
    }

    /// <summary>Stops where it is; no end callback.</summary>
    public void Stop()
    {
        current = null;
        onEnded = null;
    }

    public override void Update()
    {
        if (current == null)
            return;
        time += UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        float length = current.Length;
        if (current.Loop)
        {
            Apply(current, time % length);
            return;
        }
        if (time >= length)
        {
            Apply(current, length);
            Finish();
            return;
        }
        Apply(current, time);
    }

    private void Finish()
    {
        var clip = current!;
        var callback = onEnded;
        current = null;
        onEnded = null;
        callback?.Invoke();
        ClipEnded?.Invoke(clip.Name);
    }

    private void CaptureRest()
    {
        if (restCaptured)
            return;
        restCaptured = true;
        restPosition = RectTransform.Of(GameObject).AnchoredPosition;
    }

    private void Apply(AnimationClip clip, float t)
    {
        foreach (var track in clip.AllTracks())
        {
            if (track.Position.Count == 0 && track.Scale.Count == 0 && track.Alpha.Count == 0)
                continue;
            var target = track.Path.Length == 0 ? GameObject : Transform.Find(track.Path)?.GameObject
                ?? throw new InvalidOperationException($"Clip \"{clip.Name}\" animates \"{track.Path}\", which '{Name}' does not have.");
            var rt = RectTransform.Of(target);
            if (track.Position.Count > 0)
                rt.AnchoredPosition = RestOf(target, rt) + AnimationClip.Sample(track.Position, t, Vector2.Lerp);
            if (track.Scale.Count > 0)
                rt.Scale = AnimationClip.Sample(track.Scale, t, Vector2.Lerp);
            if (track.Alpha.Count > 0)
            {
                var group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
                group.Alpha = AnimationClip.Sample(track.Alpha, t, static (a, b, u) => a + (b - a) * u);
            }
        }
    }

    private Vector2 RestOf(GameObject target, RectTransform rt)
    {
        if (target == GameObject)
            return restPosition;
        if (!childRest.TryGetValue(rt, out var rest))
            childRest[rt] = rest = rt.AnchoredPosition;
        return rest;
    }
}
