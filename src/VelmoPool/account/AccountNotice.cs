/*
 * Builds the wording of the pop-ups about a damaged or missing account, without reading or
 * changing any account itself. BackendManager picks the factory method after a login and holds the
 * result until it is taken for display.
 */
using Velmo.Services.Backend;

namespace VelmoPool.Account;

/// <summary>What the player is told about the account database: a heading and a message for the pop-up.</summary>
public sealed record AccountNotice(string Heading, string Message)
{
    public const string RecoveredHeading = "Account Recovered";
    public const string PartlyRecoveredHeading = "Account Partly Recovered";
    public const string DamagedHeading = "Account File Damaged";
    public const string NotFoundHeading = "Account Not Found";

    /// <summary>
    /// A new account is tested first, so even a complete recovery is reported as damaged when the
    /// player's own account was not in it.
    /// </summary>
    public static AccountNotice Recovered(DatabaseRecovery recovery, bool newAccount)
    {
        // Only the file name is shown, not its full path.
        var kept = $"The damaged file is kept as {Path.GetFileName(recovery.DamagedCopy)} in the game's data folder.";
        // For 3 accounts and 1 value this reads "3 accounts with 1 saved value".
        var read = $"{Count(recovery.Players, "account")} with {Count(recovery.UserData, "saved value")}";
        if (newAccount)
        {
            var held = recovery.Players > 0 ? $" ({read} could be read, but not yours)" : " (nothing in it could be read)";
            return new(DamagedHeading, $"Your account file was damaged and your account could not be recovered from it{held}, so a new guest account was started. {kept}");
        }
        return recovery.Complete
            ? new(RecoveredHeading, $"Your account file was damaged, but everything in it could still be read: {read}. {kept}")
            : new(PartlyRecoveredHeading, $"Your account file was damaged. What could still be read was kept: {read}; the rest is lost. {kept}");
    }

    public static AccountNotice NotFound() =>
        new(NotFoundHeading, $"There was no account for this computer in {BackendManager.DatabaseFileName} (the file was deleted or emptied), so a new guest account was started.");

    /// <summary>
    /// Shares its heading with NotFound, but names the server because no local file is involved.
    /// </summary>
    public static AccountNotice NotFoundOnServer(Uri server) =>
        new(NotFoundHeading, $"There was no account for this computer on the game server at {server}, so a new guest account was started.");

    /// <summary>
    /// Only 1 is singular, so 0 gives "0 accounts"; the plural just adds "s", so pass nouns that
    /// form it that way.
    /// </summary>
    private static string Count(int n, string thing) => n == 1 ? $"1 {thing}" : $"{n} {thing}s";
}
