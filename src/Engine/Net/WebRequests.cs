using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Text;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// Form posts to game servers. Every post has its own time-out, counted on the engine's real-time clock
/// (so a headless test decides when it runs out), sends no 100-continue expectation, and validates the
/// server's certificate the standard way: any policy error rejects the connection.
/// </summary>
public static class WebRequests
{
    /// <summary>Replies larger than this are refused rather than read into memory.</summary>
    public const long DefaultMaxResponseBytes = 1024 * 1024;

    private static readonly HttpClient Client = CreateClient();

    /// <summary>
    /// Posts the form as application/x-www-form-urlencoded (UTF-8). Yield the returned operation from a
    /// routine to wait for it; it always ends, with an answer, an error or a time-out.
    /// </summary>
    public static WebOperation PostForm(string url, WebForm form, float timeoutSeconds, bool chunkedTransfer = false, long maxResponseBytes = DefaultMaxResponseBytes)
    {
        ArgumentNullException.ThrowIfNull(form);
        var deadline = World.Current.Clock.RealTime + Math.Max(0f, timeoutSeconds);
        if (!WebAddress.TryParse(url, out var address, out var refusal))
        {
            return WebOperation.Failed("Refused address: " + refusal, deadline);
        }

        var request = new HttpRequestMessage(HttpMethod.Post, address)
        {
            Content = new FormUrlEncodedContent(form.Fields),
        };
        request.Headers.ExpectContinue = false;

        // Without chunking the form goes out with its Content-Length.
        request.Headers.TransferEncodingChunked = chunkedTransfer;
        var operation = new WebOperation(deadline);
        operation.Begin(token => SendAsync(request, Math.Max(0, maxResponseBytes), token));
        return operation;
    }

    /// <summary>The certificate rule every server call uses: the platform's standard chain and name checks, no exceptions.</summary>
    internal static bool ValidateServerCertificate(SslPolicyErrors errors) => errors == SslPolicyErrors.None;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = static (_, _, _, errors) => ValidateServerCertificate(errors);
        return new HttpClient(handler, disposeHandler: true)
        {
            // Each operation runs out on the engine's clock instead.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    private static async Task<WebOperation.Outcome> SendAsync(HttpRequestMessage request, long maxBytes, CancellationToken token)
    {
        try
        {
            using (request)
            using (var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                var code = (long)response.StatusCode;
                var (text, tooLarge) = await ReadBodyAsync(response.Content, maxBytes, token).ConfigureAwait(false);
                if (tooLarge)
                {
                    return new WebOperation.Outcome(code, null, "Response body is larger than " + maxBytes + " bytes", false);
                }

                var error = response.IsSuccessStatusCode ? null : "HTTP/1.1 " + code + " " + response.ReasonPhrase;
                return new WebOperation.Outcome(code, text, error, false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return new WebOperation.Outcome(0, null, "Request timeout", true);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            return new WebOperation.Outcome(0, null, ex.Message, false);
        }
    }

    private static async Task<(string? Text, bool TooLarge)> ReadBodyAsync(HttpContent content, long maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } declared && declared > maxBytes)
        {
            return (null, true);
        }

        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                if (buffer.Length + n > maxBytes)
                {
                    return (null, true);
                }

                buffer.Write(chunk, 0, n);
            }

            var encoding = Encoding.UTF8;
            if (content.Headers.ContentType is MediaTypeHeaderValue { CharSet: { Length: > 0 } charset })
            {
                try
                {
                    encoding = Encoding.GetEncoding(charset.Trim('"'));
                }
                catch (ArgumentException)
                {
                    // An unknown charset reads as UTF-8.
                }
            }

            return (encoding.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), false);
        }
    }
}
