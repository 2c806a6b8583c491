namespace Velmo.Engine.UI;

/// <summary>
/// A control that raises <see cref="OnClick"/> when a press on it is released over it (never when the pointer left
/// or a drag took the press away) and it is interactable; <see cref="ClickSound"/> plays first, when set.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Played through the engine's audio device on every click; the sound switch silences it with everything else.</summary>
    public AudioClip? ClickSound { get; set; }

    public float ClickVolume { get; set; } = 1f;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        if (ClickSound != null)
            Engine.Audio.PlayOneShot(ClickSound, ClickVolume);
        OnClick.Invoke();
    }
}
