/*
 * Checks how auto-aim and touch sensitivity travel between the stored preferences, the settings
 * panel and the running game. The nested Panel stores values first, then creates the settings over
 * a touch surface, because stored values are applied at creation. Tests then click, type or drag
 * and compare the control, the live value and the stored one. The field and the slider both set
 * the sensitivity, but neither updates the other when the user changes it.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Hud;
using VelmoPool.Match;

namespace VelmoPool.Tests.Cue;

public class GameSettingsTests
{
    /// <summary>The settings panel over the touch surface, created after the given settings were stored.</summary>
    private sealed class Panel : IDisposable
    {
        public Panel(Action<KeyValueStore>? stored = null)
        {
            // This has to come before SettingsPanel.Create, or the panel would start without the
            // stored values. Host is already there, since property initialisers run before the
            // constructor's body.
            stored?.Invoke(Host.Engine.Prefs);
            var touch = new GameObject("Touch").AddComponent<Canvas>();
            Input = InputManager.CreateTouchSurface(RectTransform.Of(touch.GameObject));
            var hud = new GameObject("HUD").AddComponent<Canvas>();
            // Keeps the panel in front of the touch surface, so clicks on it are not taken as
            // touches of the table.
            hud.SortingOrder = 10;
            Settings = SettingsPanel.Create(RectTransform.Of(hud.GameObject), Input, Vector2.Zero, new Vector2(100, 100));
            Host.Step();
        }

        public HeadlessHost Host { get; } = new();
        public InputManager Input { get; }
        public GameSettings Settings { get; }
        public KeyValueStore Prefs => Host.Engine.Prefs;
        public Velmo.Engine.UI.Slider Slider => Settings.SensSlider!;
        public InputField Field => Settings.SensitivityInput!;
        public Toggle Toggle => Settings.AutoAimToggler!;

        public Vector2 Centre(Component c) => RectTransform.Of(c.GameObject).ScreenRect.Center;

        /// <summary>Clicks the field, selects everything, types <paramref name="text"/> and presses Enter.</summary>
        public void TypeSensitivity(string text)
        {
            Host.Click(Centre(Field));
            // Selecting all makes the typed text replace the old one. Control is let go before
            // typing, and the step lets the field take in the text before Enter commits it.
            Host.Input.SetKey(Key.LeftControl, true);
            Host.PressKey(Key.A);
            Host.Input.SetKey(Key.LeftControl, false);
            Host.Input.AddTypedText(text);
            Host.Step();
            Host.PressKey(Key.Enter);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(null, false)] // absent: auto-aim keeps its initial off
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)] // anything but 1 is off
    public void The_stored_auto_aim_switch_is_applied_when_the_panel_is_created(int? stored, bool on)
    {
        using var panel = new Panel(p =>
        {
            if (stored is int v)
                p.SetInt(GameSettings.AutoAimKey, v);
        });

        Assert.Equal((on, on), (panel.Toggle.IsOn, GameManager.IsAutoAim));
        // Loading leaves the stored value alone: a missing key stays missing, and a 2 stays 2
        // although it counts as off.
        Assert.Equal(stored, panel.Prefs.HasKey(GameSettings.AutoAimKey) ? panel.Prefs.GetInt(GameSettings.AutoAimKey) : null);
    }

    /// <summary>
    /// The field shows the number as stored, while the slider's limits of 0.2 and 3 decide what is
    /// applied: a stored 9 shows "9" but gives 3 in the input, the slider and the store.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.5f, "1.5")]
    [InlineData(2.25f, 2.25f, "2.25")]
    [InlineData(9f, 3f, "9")] // above the slider's range: clamped, and the clamped value stored again
    [InlineData(0.05f, 0.2f, "0.05")] // below it
    public void The_stored_sensitivity_goes_to_the_field_the_input_and_the_slider_which_keeps_it_in_range(float stored, float applied, string shown)
    {
        using var panel = new Panel(p => p.SetFloat(GameSettings.SensitivityKey, stored));

        Assert.Equal(applied, panel.Input.sensitivityTouch);
        Assert.Equal(applied, panel.Slider.Value);
        Assert.Equal(applied, panel.Prefs.GetFloat(GameSettings.SensitivityKey));
        Assert.Equal(shown, panel.Field.Text);
    }

    [Fact]
    public void With_nothing_stored_the_input_keeps_its_sensitivity_and_nothing_is_written()
    {
        using var panel = new Panel();

        // 1 is the input's own starting sensitivity.
        Assert.Equal(1f, panel.Input.sensitivityTouch);
        Assert.False(panel.Prefs.HasKey(GameSettings.SensitivityKey));
        Assert.False(panel.Prefs.HasKey(GameSettings.AutoAimKey));
    }

    [Fact]
    public void The_switch_turns_auto_aim_on_and_off_and_stores_each_change()
    {
        using var panel = new Panel();
        panel.Host.Click(panel.Centre(panel.Toggle));
        Assert.Equal((true, 1), (GameManager.IsAutoAim, panel.Prefs.GetInt(GameSettings.AutoAimKey)));

        panel.Host.Click(panel.Centre(panel.Toggle));
        // Switching off stores a 0 and does not remove the key.
        Assert.Equal((false, 0), (GameManager.IsAutoAim, panel.Prefs.GetInt(GameSettings.AutoAimKey)));
    }

    [Fact]
    public void A_typed_number_sets_and_stores_the_sensitivity_without_moving_the_slider()
    {
        using var panel = new Panel();
        panel.TypeSensitivity("2.5");

        Assert.Equal(2.5f, panel.Input.sensitivityTouch);
        Assert.Equal(2.5f, panel.Prefs.GetFloat(GameSettings.SensitivityKey));
        // The slider stays at its starting 1, so after typing it no longer shows the sensitivity
        // in force.
        Assert.Equal(1f, panel.Slider.Value);
        Assert.Equal("2.5", panel.Field.Text);
    }

    [Theory]
    [InlineData("abc")] // the field takes no letters: this commits an empty text
    [InlineData("-")]
    [InlineData(".")]
    [InlineData("-.")]
    public void A_typed_text_that_is_not_a_number_changes_nothing_and_the_field_shows_the_previous_value(string typed)
    {
        // 1.5 differs from the default of 1, so the checks can tell a kept value from a reset one.
        using var panel = new Panel(p => p.SetFloat(GameSettings.SensitivityKey, 1.5f));
        // The capture starts before the typing, so it holds the warning for the refused text;
        // exactly one is expected.
        using var log = Log.Capture();

        panel.TypeSensitivity(typed);

        Assert.Equal(1.5f, panel.Input.sensitivityTouch);
        Assert.Equal(1.5f, panel.Prefs.GetFloat(GameSettings.SensitivityKey));
        Assert.Equal("1.5", panel.Field.Text);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("Sensitivity \"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e39")] // beyond the float range: parses as infinity
    public void Texts_that_parse_to_no_finite_number_are_refused_too(string text)
    {
        using var panel = new Panel();
        // Gives the field an accepted value other than the default, which the refusal then has to
        // bring back.
        panel.TypeSensitivity("2");
        // The text is set directly because the field takes no typed letters. It has to be active
        // for Enter to commit it.
        panel.Field.ActivateInputField();
        panel.Field.Text = text;
        panel.Host.PressKey(Key.Enter);

        Assert.Equal(2f, panel.Input.sensitivityTouch);
        Assert.Equal(2f, panel.Prefs.GetFloat(GameSettings.SensitivityKey));
        Assert.Equal("2", panel.Field.Text);
    }

    [Fact]
    public void Moving_the_slider_sets_and_stores_the_sensitivity_and_leaves_the_field_as_it_was()
    {
        using var panel = new Panel();
        var track = RectTransform.Of(panel.Slider.GameObject).ScreenRect;
        // The drag goes from the middle of the track to 40 beyond its right end, so the slider
        // must stop at its maximum.
        panel.Host.Drag(new Vector2(track.X + track.Width / 2, track.Center.Y), new Vector2(track.XMax + 40, track.Center.Y), frames: 3);

        Assert.Equal(SettingsPanel.MaxSensitivity, panel.Input.sensitivityTouch);
        Assert.Equal(SettingsPanel.MaxSensitivity, panel.Prefs.GetFloat(GameSettings.SensitivityKey));
        Assert.Equal("1", panel.Field.Text);
    }

    [Fact]
    public void The_stored_sensitivity_scales_the_touch_movement_of_the_next_game()
    {
        using var panel = new Panel(p => p.SetFloat(GameSettings.SensitivityKey, 2f));
        var on = new Vector2(900, 600);
        // The press has its own frame, so the next one sees just the 10 units of movement, which a
        // sensitivity of 2 turns into 20.
        panel.Host.PressMouse(on);
        panel.Host.Step();
        panel.Host.MoveMouse(on + new Vector2(10, 0));
        panel.Host.Step();

        Assert.Equal(new Vector2(20, 0), panel.Input.DeltaTouchPosition);
    }
}
