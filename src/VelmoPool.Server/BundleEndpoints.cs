using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velmo.Services.Backend;

namespace VelmoPool.Server;

/// <summary>
/// Content bundles as plain files: <c>GET /bundles/NAME</c> answers the file NAME of the folder given with
/// <c>--bundles DIR</c>, and nothing else. Any static web host can serve the same files; the game only needs the
/// address in the title data's "AB_Link".
/// </summary>
public static partial class BundleEndpoints
{
    public const string Route = "/bundles/{name}";
    public const string SettingKey = "bundles";

    /// <summary>A bundle is fetched whole and checked by the game; this only stops the server streaming a wrong, huge file.</summary>
    public const long MaxServedBytes = 16L << 20;

    public static void Map(WebApplication app)
    {
        var folder = app.Configuration[SettingKey];
        if (string.IsNullOrWhiteSpace(folder))
            return;
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new InvalidDataException($"The bundle folder \"{root}\" given with --{SettingKey} does not exist.");
        app.MapGet(Route, (HttpContext context, string name) => Serve(context, root, name));
    }

    /// <summary>
    /// The file of <paramref name="name"/> directly inside <paramref name="root"/>, or null. A name is letters, digits,
    /// '.', '-' and '_' and never starts with '.', so it can neither leave the folder nor reach a hidden file; the
    /// resolved path is checked again in case the folder holds a link.
    /// </summary>
    public static string? Locate(string root, string name)
    {
        if (!SafeName().IsMatch(name))
            return null;
        var path = Path.GetFullPath(Path.Combine(root, name));
        if (!string.Equals(Path.GetDirectoryName(path), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            return null;
        var file = new FileInfo(path);
        if (!file.Exists || file.LinkTarget != null || file.Length > MaxServedBytes)
            return null;
        return path;
    }

    private static async Task Serve(HttpContext context, string root, string name)
    {
        if (Locate(root, name) is not { } path)
        {
            await ApiErrors.WriteAsync(context, StatusCodes.Status404NotFound,
                BackendError.Of(BackendErrorCode.InvalidRequest, "There is no bundle of that name on this server."));
            return;
        }
        context.Response.ContentType = "application/zip";
        await context.Response.SendFileAsync(path, context.RequestAborted);
    }

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]{0,127}$")]
    private static partial Regex SafeName();
}
