/*
 * Runs a loopback HTTP listener for tests, which queue answers with Then and later inspect what
 * was received. One background loop accepts connections and hands each to its own Serve task,
 * which reads the body, picks an answer, records the request and then writes the response. The
 * script and the request list are shared between the test and those tasks, hence the concurrent
 * queue and the lock. Disposing cancels one token that ends the loop, held answers and writes in
 * progress.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tests.Shared;

/// <summary>One answer of the scripted server, used for one request.</summary>
public sealed record ScriptedAnswer(int Status, string Body, bool Hang = false, long HugeBytes = 0, Task? Release = null)
{
    /// <summary>Takes the request and gives this answer only once the test completes <paramref name="release"/>.</summary>
    public ScriptedAnswer HeldUntil(Task release) => this with { Release = release };

    public static ScriptedAnswer Json(string body) => new(200, body);

    public static ScriptedAnswer WithStatus(int status, string body = "") => new(status, body);

    /// <summary>Takes the request and never answers (until the server is disposed).</summary>
    public static ScriptedAnswer Hold() => new(200, string.Empty, Hang: true);

    /// <summary>A 200 answer whose body is that many bytes of JSON-looking filler.</summary>
    public static ScriptedAnswer Huge(long bytes) => new(200, string.Empty, HugeBytes: bytes);
}

/// <summary>A request as the server saw it.</summary>
public sealed record RecordedRequest(
    string Method,
    string Path,
    IReadOnlyList<KeyValuePair<string, string>> Form,
    string RawBody,
    string? Expect,
    long ContentLength,
    string? TransferEncoding,
    string? ContentType)
{
    /// <summary>
    /// Returns the value of the first field whose name matches exactly, case included. Null means
    /// the field was absent, while a field sent without a value gives an empty string.
    /// </summary>
    public string? Field(string name)
    {
        foreach (var f in Form)
        {
            if (f.Key == name)
            {
                return f.Value;
            }
        }

        return null;
    }

    public IEnumerable<string> FieldNames => Form.Select(f => f.Key);
}

/// <summary>
/// A real HTTP server on 127.0.0.1 that records every request and answers from a script, in order.
/// When the script is used up it gives <see cref="Default"/>.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentQueue<ScriptedAnswer> _script = new();
    private readonly List<RecordedRequest> _requests = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public ScriptedHttpServer()
    {
        // The listener is already started when the loop begins, so a client may connect as soon as
        // the constructor returns.
        _listener = StartOnFreePort(out var port);
        BaseUrl = "http://127.0.0.1:" + port;
        _loop = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Read anew for each request that finds the script empty, so a test can change it between
    /// requests.
    /// </summary>
    public ScriptedAnswer Default { get; set; } = ScriptedAnswer.WithStatus(404, "no script");

    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (_requests)
            {
                // Copies the list under the lock, so a caller can enumerate the result while Serve
                // tasks add more requests.
                return [.. _requests];
            }
        }
    }

    public int RequestCount
    {
        get
        {
            lock (_requests)
            {
                return _requests.Count;
            }
        }
    }

    public ScriptedHttpServer Then(ScriptedAnswer answer)
    {
        _script.Enqueue(answer);
        return this;
    }

    public void Dispose()
    {
        // Cancel comes before Abort so that the exception Abort raises in the pending accept is
        // recognised as a normal stop. The wait covers the accept loop only, for at most five
        // seconds, and not the Serve tasks.
        _stop.Cancel();
        try
        {
            _listener.Abort();
        }
        catch (ObjectDisposedException)
        {
        }

        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which the probe must release before the HTTP
    /// listener can claim it. Another process may take it in between, so attempts 0 to 9 retry with
    /// a new port and the eleventh failure reaches the caller.
    /// </summary>
    private static HttpListener StartOnFreePort(out int port)
    {
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a held or hanging answer does not keep later requests from being
            // accepted.
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var request = context.Request;
        string body;
        using (var reader = new StreamReader(request.InputStream, Encoding.UTF8))
        {
            body = await reader.ReadToEndAsync().ConfigureAwait(false);
        }

        var recorded = new RecordedRequest(
            request.HttpMethod,
            request.Url?.AbsolutePath ?? string.Empty,
            ParseForm(body),
            body,
            request.Headers["Expect"],
            request.ContentLength64,
            request.Headers["Transfer-Encoding"],
            request.ContentType);
        // The answer is taken only after the body has been read, so overlapping requests do not
        // necessarily get answers in the order they connected.
        var answer = _script.TryDequeue(out var next) ? next : Default;
        lock (_requests)
        {
            // Recorded before any answer is written, so a client that has its response will find
            // its request in the list.
            _requests.Add(recorded);
        }

        var response = context.Response;
        try
        {
            if (answer.Release is { } release)
            {
                await release.WaitAsync(_stop.Token).ConfigureAwait(false);
            }

            if (answer.Hang)
            {
                // Only the stop token ends this delay, and it does so by throwing, which leads to
                // the abort below.
                await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
                return;
            }

            response.StatusCode = answer.Status;
            response.ContentType = "application/json; charset=utf-8";
            if (answer.HugeBytes > 0)
            {
                // The full length is announced up front, so a client can refuse the body from its
                // headers. For 100000 bytes the loop writes 65536 and then 34464.
                response.ContentLength64 = answer.HugeBytes;
                var chunk = Encoding.ASCII.GetBytes(new string('7', 64 * 1024));
                for (long sent = 0; sent < answer.HugeBytes; sent += chunk.Length)
                {
                    var n = (int)Math.Min(chunk.Length, answer.HugeBytes - sent);
                    await response.OutputStream.WriteAsync(chunk.AsMemory(0, n), _stop.Token).ConfigureAwait(false);
                }
            }
            else
            {
                var bytes = Encoding.UTF8.GetBytes(answer.Body);
                // Counts encoded bytes, not characters, because the two differ for non-ASCII text.
                response.ContentLength64 = bytes.Length;
                await response.OutputStream.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
            }

            response.Close();
        }
        catch (Exception)
        {
            // The client went away (time-out, refused a huge body) or the server is stopping.
            try
            {
                response.Abort();
            }
            catch (Exception)
            {
            }
        }
    }

    /// <summary>
    /// Keeps fields in order, duplicates included, and splits at the first equals sign only:
    /// "a=1&amp;b&amp;c=x=y" gives a with "1", b with an empty value and c with "x=y".
    /// </summary>
    private static List<KeyValuePair<string, string>> ParseForm(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (body.Length == 0)
        {
            return fields;
        }

        foreach (var pair in body.Split('&'))
        {
            var eq = pair.IndexOf('=');
            var name = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? string.Empty : pair[(eq + 1)..];
            fields.Add(new(Decode(name), Decode(value)));
        }

        return fields;
    }

    /// <summary>
    /// Plus signs become spaces before unescaping, so an encoded "%2B" still comes out as a real
    /// plus.
    /// </summary>
    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
