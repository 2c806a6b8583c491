/*
 * Signs a player in with a device code and reads profiles and pictures from the provider's HTTP
 * API. A login runs RequestDeviceCodeAsync first and hands its DeviceCode to WaitForTokenAsync,
 * which polls until a token, a refusal or expiry; that token then goes into the profile, look-up
 * and picture calls. JSON requests pass through the static Send, which GraphTokenVerifier also
 * uses with its own client, and small readers such as Text and Number turn missing or malformed
 * fields into null. DownloadPictureAsync works apart from Send, because it streams raw bytes under
 * a size limit. Provider and network failures surface as SocialException, whose kind tells a dead
 * token from an unreachable provider.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Velmo.Services.Social;

/// <summary>
/// The provider over its Graph-style HTTP API. Tokens travel in the Authorization header, never in an address, so
/// no access log on the way holds them.
/// </summary>
public sealed class GraphSocialClient : ISocialProvider, IDisposable
{
    /// <summary>
    /// Applies only to a client created here or in GraphTokenVerifier; a client passed in keeps its
    /// own timeout.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>How much longer to wait between polls each time the provider answers "slow_down".</summary>
    public static readonly TimeSpan SlowDownStep = TimeSpan.FromSeconds(5);

    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes. HttpClient enforces it while buffering a whole answer, and
    /// going over it raises HttpRequestException, which Send reports as Unavailable. Picture
    /// downloads are streamed rather than buffered, so they count bytes against their own limit.
    /// </summary>
    private const long MaxAnswerBytes = 1 << 20;

    private readonly HttpClient http;
    /// <summary>
    /// True only when the constructor made the client; Dispose must leave a borrowed one open
    /// because its owner may still be using it.
    /// </summary>
    private readonly bool ownsClient;
    private readonly SocialSettings settings;
    private readonly Func<TimeSpan, CancellationToken, Task> delay;

    /// <param name="delay">Waits between polls; <see cref="Task.Delay(TimeSpan, CancellationToken)"/> unless given.</param>
    public GraphSocialClient(SocialSettings settings, HttpClient? client = null, Func<TimeSpan, CancellationToken, Task>? delay = null)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        ownsClient = client == null;
        // A client given from outside keeps its own limits: they cannot be changed once it has sent a request.
        http = client ?? new HttpClient { Timeout = DefaultTimeout, MaxResponseContentBufferSize = MaxAnswerBytes };
        this.delay = delay ?? Task.Delay;
    }

    public SocialSettings Settings => settings;

    /// <summary>
    /// No user is known yet, so the app token identifies the caller, sent as a form field with no
    /// bearer header.
    /// </summary>
    public async Task<DeviceCode> RequestDeviceCodeAsync(CancellationToken cancellationToken = default)
    {
        using var answer = await SendAsync(HttpMethod.Post, "device/login", null,
            new Dictionary<string, string> { ["access_token"] = settings.AppToken, ["scope"] = "public_profile" }, cancellationToken);
        if (answer.Status != HttpStatusCode.OK)
            throw Unavailable($"The provider refused the login request ({(int)answer.Status}).");
        var root = answer.Json.RootElement;
        var code = Text(root, "code");
        var userCode = Text(root, "user_code");
        var address = Text(root, "verification_uri");
        // Uri.TryCreate returns false for a null address, so a missing verification_uri is refused
        // here too. The scheme check keeps anything but a web address out of the DeviceCode.
        if (code == null || userCode == null || !Uri.TryCreate(address, UriKind.Absolute, out var verification) || verification.Scheme is not ("http" or "https"))
            throw Unavailable("The provider's login code is incomplete.");
        // Seconds gives null for a missing, negative or over-a-day value, so those fall back to
        // five minutes of life and five seconds between polls.
        var expires = Seconds(root, "expires_in") ?? TimeSpan.FromMinutes(5);
        var interval = Seconds(root, "interval") ?? TimeSpan.FromSeconds(5);
        return new DeviceCode(code, userCode, verification, expires, interval);
    }

    /// <summary>
    /// Waits before each poll, including the first. With a 300 second life and a 5 second interval
    /// it polls at 5, 10 and so on up to 300, which is 60 polls, and then throws Expired.
    /// </summary>
    public async Task<SocialToken> WaitForTokenAsync(DeviceCode code, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(code);
        var interval = code.Interval;
        var waited = TimeSpan.Zero;
        while (true)
        {
            if (waited >= code.ExpiresIn)
                throw new SocialException(SocialErrorKind.Expired, "The login code expired before it was confirmed.");
            try
            {
                await delay(interval, cancellationToken);
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                throw new SocialException(SocialErrorKind.Cancelled, "The login was cancelled.");
            }
            // Adds up the requested waits instead of reading a clock, so a substituted delay that
            // returns at once still reaches expiry after the same number of polls. Time spent in
            // the requests themselves is not counted.
            waited += interval;

            using var answer = await SendAsync(HttpMethod.Post, "device/login_status", null,
                new Dictionary<string, string> { ["access_token"] = settings.AppToken, ["code"] = code.Code }, cancellationToken);
            var root = answer.Json.RootElement;
            // A 200 answer without a token is not a success; it falls through to PollError like
            // any error status.
            if (answer.Status == HttpStatusCode.OK && Text(root, "access_token") is { } token)
            {
                var lifetime = Seconds(root, "expires_in");
                // A missing or zero lifetime yields a token without an expiry time instead of one
                // that is already expired.
                return new SocialToken(token, lifetime is { } l && l > TimeSpan.Zero ? DateTimeOffset.UtcNow + l : null);
            }
            // The status code does not steer the choice, since PollError reduces both error
            // formats to the same words. Each continue goes back to the while loop and its expiry
            // check.
            switch (PollError(root))
            {
                case "authorization_pending":
                    continue;
                case "slow_down":
                    // The longer interval stays for the rest of the login: 5 seconds becomes 10
                    // after one such answer and 15 after two.
                    interval += SlowDownStep;
                    continue;
                case "expired" or "expired_token":
                    throw new SocialException(SocialErrorKind.Expired, "The login code expired before it was confirmed.");
                case "denied" or "access_denied":
                    throw new SocialException(SocialErrorKind.Denied, "The login was refused in the browser.");
                case var other:
                    throw Unavailable($"The provider answered the poll with {(int)answer.Status} ({other ?? "no reason"}).");
            }
        }
    }

    public async Task<SocialProfile> GetMyProfileAsync(string accessToken, CancellationToken cancellationToken = default)
    {
        using var answer = await SendAsync(HttpMethod.Get, "me?fields=id,first_name,picture.width(200).height(200)", accessToken, null, cancellationToken);
        ThrowUnlessOk(answer);
        return ProfileOf(answer.Json.RootElement) ?? throw Unavailable("The provider's profile answer has no user id.");
    }

    public async Task<IReadOnlyDictionary<string, SocialProfile>> LookUpUsersAsync(string accessToken, IReadOnlyCollection<string> userIds, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(userIds);
        var found = new Dictionary<string, SocialProfile>(StringComparer.Ordinal);
        // Ids that are not plain are dropped silently, and duplicates are asked for once. When
        // nothing is left, the method returns an empty result without a request.
        var ids = userIds.Where(IsPlainId).Distinct(StringComparer.Ordinal).ToList();
        if (ids.Count == 0)
            return found;
        // A path that starts with "?" keeps the base address's own path, because Send makes sure
        // that one ends in a slash.
        using var answer = await SendAsync(HttpMethod.Get, "?ids=" + Uri.EscapeDataString(string.Join(',', ids)) + "&fields=id,first_name,picture.width(64).height(64)",
            accessToken, null, cancellationToken);
        ThrowUnlessOk(answer);
        if (answer.Json.RootElement.ValueKind != JsonValueKind.Object)
            throw Unavailable("The provider's look-up answer is not an object.");
        // The answer maps each id to a user object. An entry counts only if its key was asked for
        // and matches the id inside the object; others are skipped, so callers must expect ids to
        // be absent from the result.
        foreach (var user in answer.Json.RootElement.EnumerateObject())
            if (ids.Contains(user.Name) && ProfileOf(user.Value) is { } profile && profile.UserId == user.Name)
                found[user.Name] = profile;
        return found;
    }

    public async Task<Uri> GetPictureUriAsync(string accessToken, string userId, int width, int height, CancellationToken cancellationToken = default)
    {
        // The id becomes part of the path, so it must be checked before the address is built; a
        // slash or "?" in it would change which resource is requested.
        if (!IsPlainId(userId))
            throw new SocialException(SocialErrorKind.Unavailable, "That is not a user id.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // redirect=false asks for a JSON answer holding the picture's address, which the code
        // below reads, instead of a redirect to the image.
        var path = string.Format(CultureInfo.InvariantCulture, "{0}/picture?type=square&height={1}&width={2}&redirect=false", userId, height, width);
        using var answer = await SendAsync(HttpMethod.Get, path, accessToken, null, cancellationToken);
        ThrowUnlessOk(answer);
        if (answer.Json.RootElement.ValueKind == JsonValueKind.Object && answer.Json.RootElement.TryGetProperty("data", out var data)
            && Uri.TryCreate(Text(data, "url"), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            return uri;
        throw Unavailable("The provider's picture answer has no address.");
    }

    public async Task<byte[]> DownloadPictureAsync(Uri pictureUri, long maxBytes, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(pictureUri);
        if (pictureUri.Scheme is not ("http" or "https"))
            throw Unavailable("A picture address must be http or https.");
        try
        {
            // Returns once the headers are in, so an oversized picture can be refused before its
            // body is read. No access token is sent with this request.
            using var response = await http.GetAsync(pictureUri, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
            if (!response.IsSuccessStatusCode)
                throw Unavailable($"The picture could not be downloaded ({(int)response.StatusCode}).");
            // A missing Content-Length is null and compares false, so such an answer passes here
            // and is held to the limit by the count in the loop.
            if (response.Content.Headers.ContentLength > maxBytes)
                throw Unavailable("The picture is larger than allowed.");
            await using var body = await response.Content.ReadAsStreamAsync(cancellationToken);
            using var copy = new MemoryStream();
            var buffer = new byte[16384];
            int read;
            while ((read = await body.ReadAsync(buffer, cancellationToken)) > 0)
            {
                // Checked before the write, so the copy never grows past maxBytes; a picture of
                // exactly maxBytes is accepted.
                if (copy.Length + read > maxBytes)
                    throw Unavailable("The picture is larger than allowed.");
                copy.Write(buffer, 0, read);
            }
            return copy.ToArray();
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // A TaskCanceledException lands here only if the caller did not cancel, which means
            // the client's own timeout ran out.
            throw Unavailable("The picture could not be downloaded: " + ex.Message, ex);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw new SocialException(SocialErrorKind.Cancelled, "The download was cancelled.");
        }
    }

    public void Dispose()
    {
        if (ownsClient)
            http.Dispose();
    }

    // ---- shared with the verifier --------------------------------------------------------

    internal sealed class Answer(HttpStatusCode status, JsonDocument json) : IDisposable
    {
        public HttpStatusCode Status { get; } = status;
        /// <summary>
        /// Elements taken from the document are unusable once the Answer is disposed, so callers
        /// copy out strings and numbers before their using scope ends.
        /// </summary>
        public JsonDocument Json { get; } = json;
        public void Dispose() => Json.Dispose();
    }

    internal Task<Answer> SendAsync(HttpMethod method, string path, string? bearer, Dictionary<string, string>? form, CancellationToken ct) =>
        Send(http, settings.BaseAddress, method, path, bearer, form, ct);

    internal static async Task<Answer> Send(HttpClient http, Uri baseAddress, HttpMethod method, string path, string? bearer,
        Dictionary<string, string>? form, CancellationToken ct)
    {
        // Relative resolution replaces whatever follows the last slash: base path "/v1" with "me"
        // would give "/me", while "/v1/" gives "/v1/me".
        var root = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        using var request = new HttpRequestMessage(method, new Uri(root, path));
        if (bearer != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (form != null)
            request.Content = new FormUrlEncodedContent(form);
        try
        {
            using var response = await http.SendAsync(request, ct);
            var bytes = await response.Content.ReadAsByteArrayAsync(ct);
            try
            {
                // The body is parsed whatever the status, because a pending login is reported in
                // an error body that WaitForTokenAsync must read. An empty body or an HTML error
                // page fails to parse and becomes Unavailable. The Answer takes over the document,
                // and the caller disposes it.
                return new Answer(response.StatusCode, JsonDocument.Parse(bytes));
            }
            catch (JsonException)
            {
                throw Unavailable($"The provider's answer ({(int)response.StatusCode}) is not JSON.");
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // This case must come before the next one, which also accepts TaskCanceledException
            // and would report the caller's cancellation as an unreachable provider.
            throw new SocialException(SocialErrorKind.Cancelled, "The request was cancelled.");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException)
        {
            throw Unavailable("The provider cannot be reached: " + ex.Message, ex);
        }
    }

    internal static SocialException Unavailable(string message, Exception? inner = null) => new(SocialErrorKind.Unavailable, message, inner);

    /// <summary>
    /// Null stands for a missing field, a value that is not a string, and an empty string alike, so
    /// callers need only one check.
    /// </summary>
    internal static string? Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : null;

    internal static long? Number(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var v))
            return null;
        // Accepts 5 as well as "5". A fraction such as 5.5 gives null, and the string form takes
        // digits only, so "-5" gives null while the number -5 is returned as it is.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
            return n;
        return v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : null;
    }

    private static TimeSpan? Seconds(JsonElement root, string name) =>
        Number(root, name) is { } n and >= 0 and <= 86400 ? TimeSpan.FromSeconds(n) : null;

    /// <summary>The reason of a poll answer: an OAuth-style "error" string, or a Graph error object's sub-code.</summary>
    private static string? PollError(JsonElement root)
    {
        if (Text(root, "error") is { } reason)
            return reason;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object)
        {
            // The sub-codes map to the words WaitForTokenAsync switches on, so a new mapping needs
            // a matching case there. An unmapped code yields the provider's message, which
            // normally ends up in the Unavailable text.
            return Number(error, "error_subcode") switch
            {
                1349174 => "authorization_pending",
                1349172 => "slow_down",
                1349152 => "expired",
                _ => Text(error, "message"),
            };
        }
        return null;
    }

    private static void ThrowUnlessOk(Answer answer)
    {
        // Used only for calls made with a user's token, where 400, 401 and 403 are taken to mean
        // the login is no longer good. Any other status but 200, such as 500, is Unavailable and
        // says nothing about the token.
        if (answer.Status is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden || answer.Status == HttpStatusCode.BadRequest)
            throw new SocialException(SocialErrorKind.InvalidToken, "The provider does not accept this login any more.");
        if (answer.Status != HttpStatusCode.OK)
            throw Unavailable($"The provider answered {(int)answer.Status}.");
    }

    private static SocialProfile? ProfileOf(JsonElement user)
    {
        // A non-null id also proves that the element is an object, which TryGetProperty below
        // needs, as it throws on other kinds.
        if (Text(user, "id") is not { } id || !IsPlainId(id))
            return null;
        Uri? picture = null;
        if (user.TryGetProperty("picture", out var p) && p.ValueKind == JsonValueKind.Object && p.TryGetProperty("data", out var data)
            && Uri.TryCreate(Text(data, "url"), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            picture = uri;
        // Only the id is required: the name falls back from first_name to name to an empty string,
        // and the picture stays null without a usable web address.
        return new SocialProfile(id, Text(user, "first_name") ?? Text(user, "name") ?? string.Empty, picture);
    }

    /// <summary>Provider user ids are short runs of letters and digits; anything else never goes into an address.</summary>
    internal static bool IsPlainId(string? id) => id is { Length: > 0 and <= 64 } && id.All(char.IsAsciiLetterOrDigit);
}
