/*
 * Drives a toast through a headless engine host and checks what is on screen as game time moves
 * on. The constructor builds a canvas and a toast and takes one step before any test acts; each
 * test then queues toasts, advances the host and reads Showing, which is null while the holder is
 * inactive.
 */
using Velmo.Engine;
using VelmoPool.UI;

namespace VelmoPool.Tests.UI;

public class ToastTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Toast toast;

    public ToastTests()
    {
        var canvas = UiBuilder.Canvas("HUD", 0);
        toast = Toast.Create(UiBuilder.Root(canvas));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private string? Showing => toast.holder!.ActiveSelf ? toast.text!.Value : null;

    [Fact]
    public void Timed_toasts_show_one_after_another_each_for_its_duration()
    {
        Assert.Null(Showing);
        double start = host.Engine.Time.Time;
        toast.ShowToast("Your turn", 2f);
        toast.ShowToast("Foul! Ball in hand", 2f);
        toast.ShowToast("Last one", 1f);

        var seen = new List<(double At, string? Text)>();
        string? last = "";
        // Runs to 6, one second past the summed durations (2 + 2 + 1 = 5), so the final change to
        // null is also seen.
        while (host.Engine.Time.Time - start < 6)
        {
            // Records changes only, so many steps with the same text give one entry; the
            // assignment inside the tuple moves last forward.
            if (Showing != last)
                seen.Add((host.Engine.Time.Time - start, last = Showing));
            host.Step();
        }

        Assert.Equal(new string?[] { "Your turn", "Foul! Ball in hand", "Last one", null }, seen.Select(s => s.Text));
        Assert.Equal(0, seen[0].At, 2);
        Assert.Equal(2, seen[1].At, 1);
        Assert.Equal(4, seen[2].At, 1);
        Assert.Equal(5, seen[3].At, 1);
        Assert.False(toast.isShowing);
    }

    [Fact]
    public void A_toast_without_a_duration_stays_and_holds_back_timed_ones_until_hidden()
    {
        toast.ShowToast("Waiting for opponent");
        toast.ShowToast("Opponent joined", 1f);
        host.RunFor(3f);
        Assert.Equal("Waiting for opponent", Showing);

        toast.HideToast();
        host.Step();
        Assert.Equal("Opponent joined", Showing);
        // Slightly more than the one-second duration, counted from when the toast appeared, not
        // from when it was queued.
        host.RunFor(1.1f);
        Assert.Null(Showing);
    }

    [Fact]
    public void Toasts_run_on_game_time_and_reject_bad_durations()
    {
        toast.ShowToast("Paused", 1f);
        // At scale 0, two seconds of running must not use up a one-second toast.
        host.Engine.Time.TimeScale = 0;
        host.RunFor(2f);
        Assert.Equal("Paused", Showing);
        host.Engine.Time.TimeScale = 1;
        host.RunFor(1.1f);
        Assert.Null(Showing);

        Assert.Throws<ArgumentOutOfRangeException>(() => toast.ShowToast("never", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => toast.ShowToast("never", -1f));
    }
}
