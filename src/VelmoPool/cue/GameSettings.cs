using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Core;
using VelmoPool.Match;
using UiSlider = Velmo.Engine.UI.Slider;

namespace VelmoPool.Cue;

/// <summary>
/// The settings panel of the game scene: touch sensitivity as a slider and as a text field, and the auto-aim switch.
/// When the panel is created it applies what is stored; every later change applies and is stored at once.
/// </summary>
public sealed class GameSettings : Component
{
    public const string SensitivityKey = "Sensitivity";
    public const string AutoAimKey = "AutoAimValue";

    public UiSlider? SensSlider;
    public Toggle? AutoAimToggler;
    public InputField? SensitivityInput;
    public InputManager? InputManager;

    // What the text field showed before the player's edit; a text that is not a number is replaced by it.
    private string shownSensitivityText = string.Empty;

    public override void Awake()
    {
        if (PlayerPrefs.HasKey(AutoAimKey))
        {
            bool on = PlayerPrefs.GetInt(AutoAimKey, 0) == 1;
            if (AutoAimToggler != null)
                AutoAimToggler.IsOn = on;
            GameSession.Current.IsAutoAim = on;
        }

        if (PlayerPrefs.HasKey(SensitivityKey) && SensitivityInput != null)
        {
            float stored = PlayerPrefs.GetFloat(SensitivityKey, InputManager?.sensitivityTouch ?? 1f);
            SensitivityInput.Text = stored.ToString(CultureInfo.InvariantCulture);
            if (InputManager != null && TryParseSensitivity(SensitivityInput.Text, out float parsed))
                InputManager.sensitivityTouch = parsed;
        }
        shownSensitivityText = SensitivityInput?.Text ?? string.Empty;

        AutoAimToggler?.OnValueChanged.AddListener(_ => OnAutoAim());
        SensitivityInput?.OnEndEdit.AddListener(_ => SensInput());
        if (SensSlider != null)
        {
            SensSlider.OnValueChanged.AddListener(_ => SensSliderValueChange());
            if (InputManager != null)
                SensSlider.Value = InputManager.sensitivityTouch;
        }
    }

    public void OnAutoAim()
    {
        if (AutoAimToggler == null)
            return;
        bool on = AutoAimToggler.IsOn;
        GameSession.Current.IsAutoAim = on;
        PlayerPrefs.SetInt(AutoAimKey, on ? 1 : 0);
    }

    /// <summary>A committed edit of the text field. Text that is not a number changes nothing and is put back.</summary>
    public void SensInput()
    {
        if (SensitivityInput == null || InputManager == null)
            return;
        if (!TryParseSensitivity(SensitivityInput.Text, out float sensitivity))
        {
            Log.Warning($"Sensitivity \"{SensitivityInput.Text}\" is not a number; it stays {InputManager.sensitivityTouch.ToString(CultureInfo.InvariantCulture)}.");
            SensitivityInput.SetTextWithoutNotify(shownSensitivityText);
            return;
        }
        InputManager.sensitivityTouch = sensitivity;
        PlayerPrefs.SetFloat(SensitivityKey, sensitivity);
        shownSensitivityText = SensitivityInput.Text;
    }

    public void SensSliderValueChange()
    {
        if (SensSlider == null || InputManager == null)
            return;
        InputManager.sensitivityTouch = SensSlider.Value;
        PlayerPrefs.SetFloat(SensitivityKey, SensSlider.Value);
    }

    /// <summary>A finite number; "NaN" and "Infinity" parse as floats but would make every drag meaningless.</summary>
    private static bool TryParseSensitivity(string text, out float sensitivity) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out sensitivity) && float.IsFinite(sensitivity);
}
