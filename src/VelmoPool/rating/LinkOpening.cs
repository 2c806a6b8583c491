using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Rating;

/// <summary>
/// Opens web and mail addresses in the desktop's own programs, per game session. <see cref="Opener"/> does it and
/// answers whether it could (with the reason when not); without one, or when it cannot, the player is told where to
/// go instead.
/// </summary>
public sealed class LinkOpening
{
    public const string NoOpenerHeading = "Cannot Open Link";
    public const string NoOpenerMessage = "This computer has no program to open it with.";
    public const string AddressLine = "\n\nThe address is:\n";
    public const string OkLabel = "OK";

    /// <summary>Opens an address: true once it is handed to the desktop, else false with the reason for the player.</summary>
    public Func<string, Task<(bool Opened, string Problem)>>? Opener { get; set; }

    public static LinkOpening Current => GameSession.Current.Part<LinkOpening>();

    /// <summary>
    /// Opens <paramref name="address"/> and then, on the main thread, runs <paramref name="opened"/>; when it could not
    /// be opened, a pop-up gives the reason and the address instead.
    /// </summary>
    public static void Open(string address, Action? opened = null)
    {
        if (string.IsNullOrEmpty(address))
            return;
        if (Current.Opener is not { } opener)
        {
            ShowCannotOpen(address, NoOpenerMessage);
            return;
        }
        var engine = Engine.Current;
        opener(address).ContinueWith(task => engine.MainThread.Post(() =>
        {
            var (ok, problem) = task.IsCompletedSuccessfully ? task.Result : (false, NoOpenerMessage);
            if (ok)
                opened?.Invoke();
            else
                ShowCannotOpen(address, problem);
        }), TaskContinuationOptions.ExecuteSynchronously);
    }

    private static void ShowCannotOpen(string address, string problem)
    {
        Log.Warning($"Could not open {address}: {problem}");
        if (PopupManager.Instance is not { } popups)
            return;
        popups.ShowPopup(NoOpenerHeading, problem + AddressLine + address, OkLabel, string.Empty, () =>
        {
            AudioManager.Instance?.PlayBtnSound();
            popups.HidePopup();
        }, null, null);
    }
}
