using Velmo.Engine;
using Velmo.Services.Http;

namespace VelmoPool.Account;

/// <summary>
/// Which game server the account lives on: the <c>--backend URL</c> option of this run, else the address kept in the
/// settings under <see cref="SettingKey"/>, else none, and the embedded backend in the data folder holds it.
/// </summary>
public sealed class BackendAddress
{
    public const string SettingKey = "BackendUrl";

    /// <summary>The address given on the command line for this run; it wins over the stored one and is not stored.</summary>
    public Uri? FromCommandLine { get; set; }

    /// <summary>The server to use now, or null for the embedded backend. A stored address that is not one is logged and ignored.</summary>
    public Uri? Choose()
    {
        var server = Resolve(out var problem);
        if (problem != null)
            Log.Warning($"The stored game server setting \"{SettingKey}\" is not usable ({problem}); the account stays in the embedded backend.");
        return server;
    }

    /// <summary>The same choice without the warning, for screens that only tell the player where the account lives.</summary>
    public Uri? Peek() => Resolve(out _);

    private Uri? Resolve(out string? problem)
    {
        problem = null;
        if (FromCommandLine != null)
            return FromCommandLine;
        var stored = PlayerPrefs.GetString(SettingKey);
        if (string.IsNullOrWhiteSpace(stored))
            return null;
        if (HttpBackendService.TryParseAddress(stored, out var address, out var reason))
            return address;
        problem = reason;
        return null;
    }
}
