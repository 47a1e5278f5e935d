/*
 * Sends form posts to a scripted local server and checks what arrives there and how the operation
 * reports success, error status, time-out, oversized answer and refused address. A test scripts
 * the answer first, then posts, then pumps the host until the operation is done, since the outcome
 * is taken in while frames run. Address rules, the certificate decision and the text of a form are
 * tested directly, without the server. Host and server are made anew for each test and disposed
 * after it.
 */
using System.Collections;
using System.Globalization;
using System.Net.Security;
using Engine.Core;
using Engine.Loop;
using Engine.Net;
using Tests.Shared;

namespace Engine.Tests.Net;

public sealed class WebRequestsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Send reads Operation when the routine starts, so it has to be set before StartCoroutine.
    /// Resumed turns true only after the wait on the operation has ended.
    /// </summary>
    private sealed class Poster : Behaviour
    {
        public WebOperation? Operation { get; set; }

        public bool Resumed { get; private set; }

        public IEnumerator Send()
        {
            yield return Operation;
            Resumed = true;
        }
    }

    [Fact]
    public void A_form_post_sends_its_fields_in_order_without_expectation_and_a_routine_resumes_with_the_answer()
    {
        _server.Then(ScriptedAnswer.Json("{\"ok\":true}"));
        var form = new WebForm();
        form.Add("clientApiVersion", "1.2");
        // The value holds "&", "=" and "+", which have a meaning of their own in a form body.
        // Unescaped, it would be cut at the "&" and its "+" read as a space.
        form.AddSecret("secretKey", "s3cr&t=+");
        form.Add("gameId", 42);
        form.Add("text", "a b/ü");

        var poster = new GameObject("poster").AddComponent<Poster>();
        poster.Operation = WebRequests.PostForm(_server.BaseUrl + "/initialize", form, 5f);
        poster.StartCoroutine(poster.Send());

        Assert.True(Pump.Until(_host, () => poster.Resumed));
        var op = poster.Operation;
        Assert.True(op.IsSuccess);
        Assert.Equal(200, op.ResponseCode);
        Assert.Equal("{\"ok\":true}", op.Text);

        var seen = Assert.Single(_server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/initialize", seen.Path);
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "text"], seen.FieldNames);
        Assert.Equal("s3cr&t=+", seen.Field("secretKey"));
        Assert.Equal("a b/ü", seen.Field("text"));
        // The body goes out in one piece: no Expect header to wait on, no chunked transfer, and a
        // Content-Length that matches the bytes received.
        Assert.Null(seen.Expect);
        Assert.Null(seen.TransferEncoding);
        Assert.Equal(seen.RawBody.Length, seen.ContentLength);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType, StringComparison.Ordinal);
    }

    /// <summary>
    /// The empty body of the 404 row must come back as an empty string; a null Text is what an
    /// operation without a kept answer has.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"ServerReturnCode\":1}")]
    [InlineData(404, "")]
    public void An_error_status_is_a_failure_that_keeps_the_code_and_body(int status, string body)
    {
        _server.Then(ScriptedAnswer.WithStatus(status, body));
        var op = WebRequests.PostForm(_server.BaseUrl + "/x", new WebForm(), 5f);

        Assert.True(Pump.Until(_host, () => op.IsDone));
        Assert.False(op.IsSuccess);
        Assert.False(op.TimedOut);
        Assert.Equal(status, op.ResponseCode);
        Assert.Equal(body, op.Text);
        Assert.Contains(status.ToString(CultureInfo.InvariantCulture), op.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_post_without_an_answer_runs_out_on_the_engine_clock()
    {
        _server.Then(ScriptedAnswer.Hold());
        var op = WebRequests.PostForm(_server.BaseUrl + "/x", new WebForm(), 5f);
        // Waits until the request has reached the server, so that what runs out is the wait for an
        // answer and not the connecting.
        Assert.True(Pump.Until(_host, () => _server.RequestCount == 1));

        // These seconds are run as host frames, so the test need not last five real ones. At 4.9 s
        // the limit of 5 s is not yet reached; the next 0.1 s brings it.
        _host.Run(4.9);
        Assert.False(op.IsDone);

        _host.Run(0.1);
        Assert.True(op.IsDone);
        Assert.True(op.TimedOut);
        // No status line was received, so the code is 0 and Text is null, unlike an error status,
        // which keeps both.
        Assert.Equal(0, op.ResponseCode);
        Assert.Null(op.Text);
        Assert.NotNull(op.Error);
    }

    [Fact]
    public void A_body_over_the_limit_is_refused_and_not_kept()
    {
        // 8 MiB, or 8,388,608 bytes, which is over the limit for an answer.
        _server.Then(ScriptedAnswer.Huge(8 * 1024 * 1024));
        var op = WebRequests.PostForm(_server.BaseUrl + "/x", new WebForm(), 5f);

        Assert.True(Pump.Until(_host, () => op.IsDone));
        Assert.False(op.IsSuccess);
        Assert.Null(op.Text);
        Assert.Contains("larger", op.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_server_that_is_not_there_fails_at_once_without_a_time_out()
    {
        // The address is read before the server goes, leaving a port where nothing listens. The
        // test class disposes the server again afterwards, so its Dispose has to stand a second
        // call.
        var url = _server.BaseUrl;
        _server.Dispose();
        var op = WebRequests.PostForm(url + "/x", new WebForm(), 5f);

        Assert.True(Pump.Until(_host, () => op.IsDone));
        Assert.False(op.TimedOut);
        Assert.False(op.IsSuccess);
        Assert.NotNull(op.Error);
    }

    /// <summary>
    /// Plain http passes only for a loopback host, and the whole host name counts: a loopback
    /// address that merely begins a longer name is refused. So are credentials in an https address,
    /// other schemes, a missing scheme and an empty string.
    /// </summary>
    [Theory]
    [InlineData("https://gm.example.com/api", true)]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("http://localhost:8080", true)]
    [InlineData("http://[::1]:8080", true)]
    [InlineData("http://gm.example.com", false)]
    [InlineData("http://127.0.0.1.example.com", false)]
    [InlineData("ftp://gm.example.com", false)]
    [InlineData("https://user:pw@gm.example.com", false)]
    [InlineData("gm.example.com/api", false)]
    [InlineData("", false)]
    public void Only_https_or_loopback_addresses_are_allowed(string url, bool allowed)
    {
        Assert.Equal(allowed, WebAddress.IsAllowed(url));
    }

    [Fact]
    public void A_refused_address_is_never_contacted()
    {
        var op = WebRequests.PostForm("http://gm.example.com/initialize", new WebForm(), 5f);

        // Done before any frame has run: the address is refused within the call itself, and the
        // error names the scheme that is wanted.
        Assert.True(op.IsDone);
        Assert.False(op.IsSuccess);
        Assert.Contains("https", op.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(SslPolicyErrors.None, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNotAvailable, false)]
    public void Any_certificate_policy_error_rejects_the_server(SslPolicyErrors errors, bool accepted)
    {
        // Acceptance means no error flag at all; each of the three flags alone is enough to
        // reject.
        Assert.Equal(accepted, WebRequests.ValidateServerCertificate(errors));
    }

    [Fact]
    public void A_form_formats_numbers_invariantly_and_masks_secrets_in_its_text()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so a form that used the current culture would fail here.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var form = new WebForm();
            form.AddSecret("secretKey", "hunter2");
            form.Add("clientVersion", 1.5f);
            form.Add("big", 1234567L);

            Assert.Equal("1.5", form.Get("clientVersion"));
            Assert.Equal("1234567", form.Get("big"));
            // The mask has a fixed three stars and so does not give away the length of the value.
            // Names and order are kept, and only fields added with AddSecret are masked.
            Assert.Equal("secretKey=***&clientVersion=1.5&big=1234567", form.ToString());
            Assert.DoesNotContain("hunter2", form.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            // Restored even when an assertion fails, so that later code on this thread does not
            // format in German.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
