/*
 * Turns a link text into a checked address, then downloads that address into memory through one
 * shared HTTP client. TryParseLink comes first and reports a bad link by its return value and a
 * problem text. FetchAsync then streams the body in chunks and signals refusals with
 * BadBundleException.
 */
using System.Net.Http.Headers;

namespace VelmoPool.Bundles;

/// <summary>
/// Fetches a bundle's bytes over HTTP, counting what arrives against the size limit (a server's length header is a
/// promise, not a fact) and reporting progress from 0 to 1 as it goes.
/// </summary>
public static class BundleDownload
{
    /// <summary>
    /// Built on first use and kept for later downloads, so connections are reused; it is never
    /// disposed here.
    /// </summary>
    private static readonly Lazy<HttpClient> Shared = new(() =>
    {
        var client = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("VelmoPool", "1"));
        return client;
    });

    /// <summary>The address in the title data's "AB_Link", when it is an http or https address.</summary>
    public static bool TryParseLink(string? link, out Uri address, out string problem)
    {
        // Stays null when the method returns false, despite the non-nullable type, so check the
        // result before using it.
        address = null!;
        problem = string.Empty;
        if (string.IsNullOrWhiteSpace(link))
        {
            problem = "the title data gives no bundle address";
            return false;
        }
        // An absolute address can also be file: or ftp:, hence the scheme test.
        if (!Uri.TryCreate(link.Trim(), UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"the bundle address \"{link}\" is not an http or https address";
            return false;
        }
        address = parsed;
        return true;
    }

    public static async Task<byte[]> FetchAsync(Uri address, long maxBytes, Action<float> progress, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(progress);
        try
        {
            // Returns once the headers are in, so a bad status or length is refused before the
            // body is read.
            using var answer = await Shared.Value.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
                throw new BadBundleException($"The bundle server answered {(int)answer.StatusCode} {answer.ReasonPhrase}.");
            long? length = answer.Content.Headers.ContentLength;
            // False when the server sends no length; the count in the loop then decides alone.
            if (length > maxBytes)
                throw new BadBundleException($"The bundle is {length} bytes; at most {maxBytes} are taken.");
            await using var body = await answer.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            using var copy = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            progress(0f);
            while ((read = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the copy never exceeds maxBytes; exactly maxBytes
                // passes.
                if (copy.Length + read > maxBytes)
                    throw new BadBundleException($"The bundle is larger than the {maxBytes} bytes that are taken.");
                copy.Write(buffer, 0, read);
                // With 2,000,000 of 8,000,000 bytes this reports 0.25. The 0.99 cap keeps 1 for a
                // finished body.
                if (length is > 0)
                    progress(Math.Min(0.99f, (float)copy.Length / length.Value));
            }
            progress(1f);
            return copy.ToArray();
        }
        catch (HttpRequestException ex)
        {
            throw new BadBundleException("The bundle could not be downloaded: " + ex.Message);
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            // Reached on the client's timeout; the caller's own cancellation passes through
            // unchanged.
            throw new BadBundleException("The bundle download took too long.");
        }
    }
}
