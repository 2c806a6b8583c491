/*
 * Answers a small Graph-style API on loopback so that device login can be tested without a real
 * provider. The constructor finds a port and starts ServeAsync, which takes requests one at a time
 * and hands them to AnswerAsync to be routed by method and path. A login request stores the
 * current NextLogin under a new code, PollAsync counts that script down, and its last step calls
 * Mint for the token that UserOf and the token-debug route look up. The test's thread and the
 * serving task share the dictionaries and the request list, so each is used only under a lock on
 * itself. Set NextLogin before the client asks for its code.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Web;

namespace Velmo.Tests.Shared;

/// <summary>
/// A social identity provider for tests, served on loopback by an <see cref="HttpListener"/>: the device-login, token,
/// profile, look-up, picture and token-debug endpoints of a Graph-style API, with users, tokens and the way the next
/// device login goes set by the test.
/// </summary>
public sealed class StandInSocialProvider : IDisposable
{
    public const string AppId = "4242";
    public const string ClientToken = "client-token-for-tests";
    public const string AppSecret = "app-secret-for-tests-9f3a";

    private readonly HttpListener listener = new();
    /// <summary>
    /// First names by user id.
    /// </summary>
    private readonly Dictionary<string, string> users = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Token> tokens = new(StringComparer.Ordinal);
    /// <summary>
    /// What is left of each login's script, by device code; every poll may replace the entry.
    /// </summary>
    private readonly Dictionary<string, Script> codes = new(StringComparer.Ordinal);
    private readonly List<string> requests = new();
    /// <summary>
    /// Decides token expiry, so a test that passes its own clock can expire tokens without waiting.
    /// </summary>
    private readonly Func<DateTimeOffset> now;
    /// <summary>
    /// Kept so that Dispose can wait for the loop to end.
    /// </summary>
    private readonly Task serving;
    private int issued;

    public StandInSocialProvider(Func<DateTimeOffset>? clock = null)
    {
        now = clock ?? (() => DateTimeOffset.UtcNow);
        // Binding port 0 lets the system choose a free port, but the probe must release it before
        // the listener can bind it, and another process may take it in between. A refused Start is
        // caught while attempt is below 5; after that the exception reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            // The closing slash matters: relative addresses such as "device" resolve below /v1/
            // only because of it. The listener itself takes the whole port, so paths outside /v1/
            // get the 404 answer.
            BaseAddress = new Uri($"http://127.0.0.1:{port}/v1/");
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        // Must come after a successful Start, because ServeAsync returns at once when the listener
        // is not listening.
        serving = Task.Run(ServeAsync);
    }

    /// <summary>The API root, as the game's settings name it.</summary>
    public Uri BaseAddress { get; }

    public Uri VerificationUri => new(BaseAddress, "device");

    /// <summary>How the next device login goes: polls answered "authorization_pending" and "slow_down" first, then the outcome.</summary>
    public Script NextLogin { get; set; } = new("1001");

    /// <summary>Method and path (with query) of every request, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            // The copy lets a test enumerate the list while further requests are being added.
            lock (requests)
                return requests.ToArray();
        }
    }

    /// <param name="UserId">Whose token a confirmed login gives.</param>
    /// <param name="Outcome">"ok", "denied" or "expired"; "pending" never ends.</param>
    /// <param name="TokenAppId">The app the issued token is for: another app's token still reads the profile, but is not this app's login.</param>
    public sealed record Script(string UserId, int Pending = 0, int SlowDowns = 0, string Outcome = "ok", int ExpiresIn = 300, int Interval = 1, string TokenAppId = AppId);

    private sealed record Token(string UserId, string AppId, DateTimeOffset Expires)
    {
        /// <summary>
        /// Set in place, so the token stays known: the token-debug route still names its app and
        /// user, with is_valid false.
        /// </summary>
        public bool Revoked { get; set; }
    }

    /// <summary>
    /// Adding the same id again replaces the name. Tokens can be minted for ids that were never
    /// added, but the look-up by ids leaves such users out.
    /// </summary>
    public void AddUser(string userId, string firstName)
    {
        lock (users)
            users[userId] = firstName;
    }

    /// <summary>A token the provider issued and vouches for until it expires or is revoked.</summary>
    public string Mint(string userId, TimeSpan? lifetime = null, string appId = AppId)
    {
        lock (tokens)
        {
            var token = "tok-" + Guid.NewGuid().ToString("N");
            // The expiry is fixed here from the clock. The default of two hours agrees with the
            // 7200 seconds PollAsync reports, and a lifetime of zero gives a token that is already
            // expired.
            tokens[token] = new Token(userId, appId, now() + (lifetime ?? TimeSpan.FromHours(2)));
            return token;
        }
    }

    /// <summary>
    /// Throws KeyNotFoundException for a token that Mint did not issue.
    /// </summary>
    public void Revoke(string token)
    {
        lock (tokens)
            tokens[token].Revoked = true;
    }

    public void Dispose()
    {
        // Closing the listener makes the pending GetContextAsync fail, which is how ServeAsync
        // learns to stop; the wait below is therefore normally short. An exception that escaped
        // the loop comes out of Wait as an AggregateException and is dropped.
        listener.Close();
        try
        {
            serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener during this wait surfaces as one of the exceptions below,
                // so they mean the end of service rather than a failure.
                context = await listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // A client that hangs up during its answer costs only that request. Exception types
            // not listed here end the loop, and later requests then get no answer.
            try
            {
                await AnswerAsync(context);
            }
            catch (Exception ex) when (ex is HttpListenerException or IOException)
            {
            }
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var path = request.Url!.AbsolutePath;
        // Recorded before routing, so refused and unknown requests are listed too.
        lock (requests)
            requests.Add(request.HttpMethod + " " + request.Url.PathAndQuery);
        var query = HttpUtility.ParseQueryString(request.Url.Query);
        // Null when the header is missing or uses another scheme; "Bearer " is seven characters
        // long.
        var bearer = request.Headers["Authorization"] is { } auth && auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth[7..] : null;
        // The body is read as form fields whatever its content type. Without a body the empty
        // collection answers null for any key, so the routes need no separate check.
        var form = request.HasEntityBody
            ? HttpUtility.ParseQueryString(await new StreamReader(request.InputStream, Encoding.UTF8).ReadToEndAsync())
            : new System.Collections.Specialized.NameValueCollection();

        // Exact paths come first, then the two patterns on the path's end and start. Each case
        // must send one answer and return.
        switch (request.HttpMethod, path)
        {
            case ("POST", "/v1/device/login"):
                if (form["access_token"] != AppId + "|" + ClientToken)
                {
                    await JsonAsync(context, 400, new { error = new { message = "Invalid client token", code = 190 } });
                    return;
                }
                // Taken once per login: assigning NextLogin later affects only codes issued after
                // that.
                var script = NextLogin;
                var code = "dev-" + Interlocked.Increment(ref issued);
                lock (codes)
                    codes[code] = script;
                // The first login gets code dev-1 and user code ABC1. ExpiresIn is only reported
                // to the client; the code itself does not run out, so a test of expiry uses the
                // "expired" outcome.
                await JsonAsync(context, 200, new { code, user_code = "ABC" + issued, verification_uri = VerificationUri.AbsoluteUri, expires_in = script.ExpiresIn, interval = script.Interval });
                return;

            case ("POST", "/v1/device/login_status"):
                await PollAsync(context, form["code"] ?? string.Empty);
                return;

            case ("GET", "/v1/me"):
                if (UserOf(bearer) is not { } me)
                {
                    await JsonAsync(context, 401, new { error = new { message = "Invalid OAuth access token", code = 190 } });
                    return;
                }
                await JsonAsync(context, 200, Profile(me));
                return;

            case ("GET", "/v1/"):
                if (UserOf(bearer) == null)
                {
                    await JsonAsync(context, 401, new { error = new { message = "Invalid OAuth access token", code = 190 } });
                    return;
                }
                // Unknown ids are left out rather than refused: ids=1001,9999 with only 1001 added
                // answers just 1001, and no ids at all answers an empty object. Profile takes the
                // users lock again, which works because a thread may re-enter a lock it holds.
                var found = new Dictionary<string, object>();
                foreach (var id in (query["ids"] ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries))
                    lock (users)
                        if (users.ContainsKey(id))
                            found[id] = Profile(id);
                await JsonAsync(context, 200, found);
                return;

            case ("GET", "/v1/debug_token"):
                // This route wants the app's id and secret as the bearer; a user's token is
                // refused.
                if (bearer != AppId + "|" + AppSecret)
                {
                    await JsonAsync(context, 401, new { error = new { message = "Invalid app credentials", code = 190 } });
                    return;
                }
                Token? known;
                lock (tokens)
                    tokens.TryGetValue(query["input_token"] ?? string.Empty, out known);
                // An unknown token is still answered with status 200, so the caller has to read
                // is_valid and not the status.
                if (known == null)
                {
                    await JsonAsync(context, 200, new { data = new { is_valid = false, error = new { message = "Invalid token" } } });
                    return;
                }
                // The same rule as in UserOf: a token is no longer valid at the exact moment it
                // expires.
                bool valid = !known.Revoked && known.Expires > now();
                await JsonAsync(context, 200, new { data = new { app_id = known.AppId, is_valid = valid, user_id = known.UserId, expires_at = known.Expires.ToUnixTimeSeconds() } });
                return;

            case ("GET", _) when path.EndsWith("/picture", StringComparison.Ordinal) && query["redirect"] == "false":
                if (UserOf(bearer) == null)
                {
                    await JsonAsync(context, 401, new { error = new { message = "Invalid OAuth access token", code = 190 } });
                    return;
                }
                // Cuts the user id out of the middle: /v1/1001/picture gives 1001.
                var owner = path["/v1/".Length..^"/picture".Length];
                await JsonAsync(context, 200, new { data = new { url = new Uri(BaseAddress, "pictures/" + owner + ".png").AbsoluteUri, width = query["width"], height = query["height"] } });
                return;

            // Needs no token, and any name below this path gives the same picture.
            case ("GET", _) when path.StartsWith("/v1/pictures/", StringComparison.Ordinal):
                context.Response.StatusCode = 200;
                context.Response.ContentType = "image/png";
                var png = Png(8, 8, 40, 90, 200);
                await context.Response.OutputStream.WriteAsync(png);
                context.Response.Close();
                return;

            default:
                await JsonAsync(context, 404, new { error = new { message = "Unknown path" } });
                return;
        }
    }

    private async Task PollAsync(HttpListenerContext context, string code)
    {
        Script? script;
        lock (codes)
        {
            // The local script keeps the state before this poll and decides the answer, while the
            // dictionary gets the count reduced by one. With Pending 2 and SlowDowns 1 the polls
            // answer pending, pending, slow_down and then the outcome.
            codes.TryGetValue(code, out script);
            if (script != null)
            {
                if (script.Pending > 0)
                    codes[code] = script with { Pending = script.Pending - 1 };
                else if (script.SlowDowns > 0)
                    codes[code] = script with { SlowDowns = script.SlowDowns - 1 };
            }
        }
        // Covers codes that were never issued, including the empty one used when the form has no
        // code field.
        if (script == null)
        {
            await JsonAsync(context, 400, new { error = "invalid_grant" });
            return;
        }
        // The "pending" outcome is tested here, so such a login never reaches its slow-downs. Some
        // errors are plain strings and others are objects, and the client must read both. Outcomes
        // not named below count as success, and since the code is kept, every further poll mints
        // another token.
        if (script.Pending > 0 || script.Outcome == "pending")
            await JsonAsync(context, 400, new { error = new { message = "User has not yet authorized your application", code = 31, error_subcode = 1349174 } });
        else if (script.SlowDowns > 0)
            await JsonAsync(context, 400, new { error = "slow_down" });
        else if (script.Outcome == "denied")
            await JsonAsync(context, 400, new { error = "access_denied" });
        else if (script.Outcome == "expired")
            await JsonAsync(context, 400, new { error = new { message = "This request has expired", code = 463, error_subcode = 1349152 } });
        else
            await JsonAsync(context, 200, new { access_token = Mint(script.UserId, appId: script.TokenAppId), expires_in = 7200 });
    }

    /// <summary>
    /// Missing, unknown, revoked and expired tokens all give null, so callers answer them with the
    /// same 401.
    /// </summary>
    private string? UserOf(string? token)
    {
        if (token == null)
            return null;
        lock (tokens)
            return tokens.TryGetValue(token, out var t) && !t.Revoked && t.Expires > now() ? t.UserId : null;
    }

    private object Profile(string id)
    {
        string name;
        // An id that was never added still gets a profile, for example "User1001".
        lock (users)
            name = users.TryGetValue(id, out var n) ? n : "User" + id;
        return new { id, first_name = name, picture = new { data = new { url = new Uri(BaseAddress, "pictures/" + id + ".png").AbsoluteUri } } };
    }

    /// <summary>
    /// Property names go out exactly as the anonymous types spell them, which is why those use
    /// snake_case. The status and headers are set before the first body byte, because they are sent
    /// ahead of it.
    /// </summary>
    private static async Task JsonAsync(HttpListenerContext context, int status, object body)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    /// <summary>A one-colour RGB PNG, so a picture download can be decoded by whoever receives it.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Every PNG row starts with a filter byte, and 0 means unfiltered. An 8 by 8 picture
            // thus has 8 * (1 + 8 * 3) = 200 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                raw.WriteByte(r);
                raw.WriteByte(g);
                raw.WriteByte(b);
            }
        }
        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, as only then are the last compressed
        // data and the checksum written.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Width and height, big-endian, then bit depth 8 and colour type 2 (RGB). The last three
        // bytes stay zero: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        // PNG requires IHDR first and IEND last.
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        // The length counts the data alone, while the checksum below covers the type and the data.
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    /// <summary>
    /// Works bit by bit with the reflected CRC-32 polynomial that PNG prescribes, starting from all
    /// ones and inverting at the end. The empty IEND chunk gives AE426082.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
