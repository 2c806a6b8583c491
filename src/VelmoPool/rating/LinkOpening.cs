using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Rating;

/// <summary>
/// Opens web and mail addresses in the desktop's own programs, per game session. <see cref="Opener"/> does it and
/// says whether it could; without one, or when it cannot, the player is told where to go instead.
/// </summary>
public sealed class LinkOpening
{
    public const string NoOpenerHeading = "Cannot Open Link";
    public const string NoOpenerMessage = "This computer has no program to open it with. The address is:\n\n";
    public const string OkLabel = "OK";

    /// <summary>Opens an address; false when nothing could open it.</summary>
    public Func<string, bool>? Opener { get; set; }

    public static LinkOpening Current => GameSession.Current.Part<LinkOpening>();

    /// <summary>Opens <paramref name="address"/>; false, after the pop-up that gives the address, when it could not be opened.</summary>
    public static bool Open(string address)
    {
        if (string.IsNullOrEmpty(address))
            return false;
        if (Current.Opener is { } opener && opener(address))
            return true;
        if (PopupManager.Instance is { } popups)
        {
            popups.ShowPopup(NoOpenerHeading, NoOpenerMessage + address, OkLabel, string.Empty, () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                popups.HidePopup();
            }, null, null);
        }
        return false;
    }
}
