namespace Velmo.Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>; <see cref="Graphic"/> (a check mark, a switch knob) is shown
/// while on. Every change, from the pointer or from code, raises <see cref="OnValueChanged"/> once.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Enabled while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    public AudioClip? ClickSound { get; set; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public override void Awake() => ShowGraphic();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        if (ClickSound != null)
            Engine.Audio.PlayOneShot(ClickSound);
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
            return;
        isOn = value;
        ShowGraphic();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic is { IsDestroyed: false } g)
            g.Enabled = isOn;
    }
}
