using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Velmo.Engine;

namespace Velmo.Services.Links;

/// <summary>Why a link was not opened; <see cref="None"/> when it was handed to the desktop.</summary>
public enum LinkFailure
{
    None,

    /// <summary>Not a web or mail address (only http, https and mailto are opened).</summary>
    NotAllowed,

    /// <summary>The desktop's opener is not installed.</summary>
    NoOpener,

    /// <summary>The opener ran and said it could not open the link.</summary>
    OpenerFailed,
}

/// <summary>The outcome of opening a link; <see cref="Message"/> is meant for the player's pop-up and the log.</summary>
public readonly record struct LinkResult(LinkFailure Failure, string Message)
{
    public bool Opened => Failure == LinkFailure.None;
}

/// <summary>
/// Opens web pages in the browser and mailto: links in the mail program through the desktop's opener (xdg-open).
/// The opener is found on the PATH and started with the link as its one argument, never through a shell, so nothing
/// in a link can become a command.
/// </summary>
public sealed class LinkOpener
{
    public const string DefaultOpener = "xdg-open";

    /// <summary>An opener that has not finished by then is taken to have started the program that shows the link.</summary>
    public static readonly TimeSpan WaitForOpener = TimeSpan.FromSeconds(5);

    private static readonly string[] AllowedSchemes = { Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto };

    private readonly string opener;
    private readonly string? searchPath;

    /// <summary>
    /// <paramref name="searchPath"/> is the list of folders to find the opener in, in the form of PATH; the process's
    /// PATH when null.
    /// </summary>
    public LinkOpener(string opener = DefaultOpener, string? searchPath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(opener);
        this.opener = opener;
        this.searchPath = searchPath;
    }

    /// <summary>Opens an http, https or mailto address; never throws.</summary>
    public async Task<LinkResult> OpenAsync(string link, CancellationToken ct = default)
    {
        if (!IsAllowed(link, out var uri))
            return Fail(LinkFailure.NotAllowed, $"\"{link}\" is not a web or mail address.");
        var program = Find();
        if (program == null)
            return Fail(LinkFailure.NoOpener, $"This desktop has no {opener} to open links with.");
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            if (process == null)
                return Fail(LinkFailure.NoOpener, $"{opener} could not be started.");
            try
            {
                await process.WaitForExitAsync(ct).WaitAsync(WaitForOpener, ct).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                Log.Info($"Opened {Describe(uri)} ({opener} is still running).");
                return new LinkResult(LinkFailure.None, "Opened.");
            }
            if (process.ExitCode != 0)
                return Fail(LinkFailure.OpenerFailed, $"{opener} could not open {Describe(uri)} (exit code {process.ExitCode.ToString(CultureInfo.InvariantCulture)}{ExitReason(process.ExitCode)}).");
            Log.Info($"Opened {Describe(uri)}.");
            return new LinkResult(LinkFailure.None, "Opened.");
        }
        catch (Win32Exception ex)
        {
            return Fail(LinkFailure.NoOpener, $"{opener} could not be started ({ex.Message}).");
        }
        catch (OperationCanceledException)
        {
            return Fail(LinkFailure.OpenerFailed, "Opening the link was cancelled.");
        }
    }

    /// <summary>Opens the mail program with a new mail to the recipients, with the subject and plain-text body.</summary>
    public Task<LinkResult> OpenMailAsync(IReadOnlyList<string> to, string subject, string body, CancellationToken ct = default) =>
        MailtoLink.Build(to, subject, body) is { } link
            ? OpenAsync(link, ct)
            : Task.FromResult(Fail(LinkFailure.NotAllowed, "The support mail has no recipient, or a recipient that is not an address."));

    public static bool IsAllowed(string? link, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(link) || !Uri.TryCreate(link.Trim(), UriKind.Absolute, out var parsed))
            return false;
        if (!AllowedSchemes.Contains(parsed.Scheme, StringComparer.OrdinalIgnoreCase))
            return false;
        if (parsed.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }

    private string? Find()
    {
        if (opener.Contains('/'))
            return IsExecutable(opener) ? opener : null;
        var folders = (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return folders.Select(folder => Path.Combine(folder, opener)).FirstOrDefault(IsExecutable);
    }

    private static bool IsExecutable(string file)
    {
        if (!File.Exists(file))
            return false;
        if (OperatingSystem.IsWindows())
            return true;
        return (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    /// <summary>A mail link is named by its scheme only: its body may hold what the player typed.</summary>
    private static string Describe(Uri uri) => uri.Scheme == Uri.UriSchemeMailto ? "a mail link" : uri.GetLeftPart(UriPartial.Path);

    /// <summary>The exit codes xdg-open documents.</summary>
    private static string ExitReason(int code) => code switch
    {
        1 => ": it did not understand the request",
        2 => ": the address does not exist",
        3 => ": no program to open it is installed",
        4 => ": the program failed",
        _ => string.Empty,
    };

    private static LinkResult Fail(LinkFailure failure, string message)
    {
        Log.Warning("A link was not opened: " + message);
        return new LinkResult(failure, message);
    }
}
