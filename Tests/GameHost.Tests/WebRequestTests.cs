/*
 * Exercises WebRequest against a LoopbackServer whose paths select the reply: a plain success, an
 * error status, a slow reply, a truncated body, an echo or a large download. A request makes its
 * network progress by itself, but its completion is seen by stepping TestHost's frames, so the
 * tests send first and then step until it is done. Run holds that shared sequence and hands the
 * finished request back for inspection. The server records the last method, headers and content
 * type it received, which lets a test check both ends of the exchange.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameHost.Tests;

public class WebRequestTests
{
    /// <summary>
    /// Upper bound for a wait, not a delay: StepUntil and SpinUntil return as soon as their
    /// condition holds. It has to stay well above the one-second timeout that the timeout test
    /// sets.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Sends the request and steps the host until it is done, then returns the same instance, so
    /// that a caller can create, run and own it in one using declaration. The request must not have
    /// been sent before.
    /// </summary>
    private static WebRequest Run(TestHost t, WebRequest request)
    {
        var completedOnMain = false;
        var mainThread = Environment.CurrentManagedThreadId;
        // Subscribed before Send so that the event cannot be missed. The flag stays false both
        // when the handler runs on another thread and when it never runs, so one assertion covers
        // both.
        request.Completed += _ => completedOnMain = Environment.CurrentManagedThreadId == mainThread;
        request.Send();
        // No frame has run since Send, so even a very fast reply must not have marked the request
        // as done yet.
        Assert.False(request.IsDone);
        Assert.True(t.Host.StepUntil(() => request.IsDone, Patience), "the request did not finish");
        Assert.True(completedOnMain);
        return request;
    }

    [Fact]
    public void A_request_goes_out_at_once_without_waiting_for_a_frame()
    {
        using var server = new LoopbackServer();
        using var t = new TestHost();
        using var request = WebRequest.Get(server.BaseUrl + "/ok");

        // Sent from inside a frame, as components do, with the host's context installed.
        t.Host.Post(request.Send);
        // One frame runs the posted Send; from here to the spin below the host stands still.
        t.Host.Step();

        // No frame runs here: the request used to wait for the next one before it was sent.
        Assert.True(SpinWait.SpinUntil(() => server.LastMethod != null, Patience), "the request was not sent without a frame");
        // The server has already seen the request, but its completion still needs frames.
        Assert.True(t.Host.StepUntil(() => request.IsDone, Patience));
        Assert.Equal(EWebRequestResult.Success, request.Result);
    }

    [Fact]
    public void Success_carries_code_headers_and_body()
    {
        using var server = new LoopbackServer();
        using var t = new TestHost();
        using var request = WebRequest.Get(server.BaseUrl + "/ok");
        request.SetRequestHeader("X-Client", "tovu");
        Run(t, request);
        Assert.Equal(EWebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello", request.DownloadedText);
        Assert.Equal("yes", request.ResponseHeaders["X-Test"]);
        Assert.Equal("text/plain", request.ResponseHeaders["Content-Type"]);
        Assert.Null(request.Error);
        Assert.Equal("tovu", server.LastHeaders["X-Client"]);
        // Progress is a fraction, so 1 means the whole body has arrived.
        Assert.Equal(1, request.DownloadProgress);
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_with_its_body()
    {
        using var server = new LoopbackServer();
        using var t = new TestHost();
        using var request = Run(t, WebRequest.Get(server.BaseUrl + "/missing"));
        Assert.Equal(EWebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("nope", request.DownloadedText);
        // An HTTP error fills Error as well, while the body stays readable through DownloadedText.
        Assert.Contains("404", request.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port. Its number is read while the listener is still
        // open, and the listener is then stopped, so the request meets a port on which nothing
        // listens.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var t = new TestHost();
        using var request = Run(t, WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(EWebRequestResult.ConnectionError, request.Result);
        // No response ever arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void A_timeout_is_a_connection_error()
    {
        using var server = new LoopbackServer();
        using var t = new TestHost();
        using var request = WebRequest.Get(server.BaseUrl + "/slow");
        // The request's own limit of 1 second ends it long before Patience runs out, so the
        // failure comes from the request and not from the test's wait.
        request.TimeoutSeconds = 1;
        Run(t, request);
        Assert.Equal(EWebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void A_body_cut_short_is_a_data_processing_error()
    {
        using var server = new LoopbackServer();
        using var t = new TestHost();
        using var request = Run(t, WebRequest.Get(server.BaseUrl + "/truncated"));
        Assert.Equal(EWebRequestResult.DataProcessingError, request.Result);
        // The status line came through before the body broke off, so the code remains 200 although
        // the result is a failure.
        Assert.Equal(200, request.ResponseCode);
    }

    /// <summary>
    /// The PUT row passes no content type and expects the server to see none, which rules out a
    /// silently added default.
    /// </summary>
    [Theory]
    [InlineData("POST", "application/json")]
    [InlineData("PUT", null)]
    public void A_raw_body_is_uploaded_with_its_content_type_and_progress(string method, string? contentType)
    {
        using var server = new LoopbackServer();
        using var t = new TestHost();
        // 200,000 ASCII characters encode to as many bytes, and the echoed download is compared
        // with them byte for byte.
        var body = Encoding.UTF8.GetBytes(new string('x', 200_000));
        using var request = new WebRequest(method, server.BaseUrl + "/echo");
        request.SetBody(body, contentType);
        Run(t, request);
        Assert.Equal(EWebRequestResult.Success, request.Result);
        Assert.Equal(method, server.LastMethod);
        Assert.Equal(contentType, server.LastContentType);
        Assert.Equal(body, request.DownloadedBytes);
        Assert.Equal(1, request.UploadProgress);
    }

    [Fact]
    public void Delete_and_a_content_type_header_replacing_the_body_type()
    {
        using var server = new LoopbackServer();
        using var t = new TestHost();
        // The inner block checks LastMethod before the POST below overwrites it on the shared
        // server.
        using (var delete = Run(t, WebRequest.Delete(server.BaseUrl + "/ok")))
        {
            Assert.Equal("DELETE", server.LastMethod);
        }

        using var post = WebRequest.Post(server.BaseUrl + "/echo", new byte[] { 1 }, "application/json");
        // Set after Post has already given a type; the explicit header must win and not be sent
        // next to the first one.
        post.SetRequestHeader("Content-Type", "application/json; charset=utf-8");
        Run(t, post);
        Assert.Equal("application/json; charset=utf-8", server.LastContentType);
    }

    [Fact]
    public void Download_progress_moves_and_ends_at_one()
    {
        using var server = new LoopbackServer();
        using var t = new TestHost();
        using var request = Run(t, WebRequest.Get(server.BaseUrl + "/big"));
        // 1 << 20 is 1,048,576 bytes, so a download that lost a part would show in the length.
        Assert.Equal(1 << 20, request.DownloadedBytes.Length);
        Assert.Equal(1, request.DownloadProgress);
    }

    [Fact]
    public async Task SendAsync_completes_with_the_request()
    {
        using var server = new LoopbackServer();
        using var t = new TestHost();
        using var request = WebRequest.Get(server.BaseUrl + "/ok");
        var task = request.SendAsync();
        // The frames are stepped before the await, because awaiting an unfinished task here would
        // leave nobody to run the host.
        Assert.True(t.Host.StepUntil(() => task.IsCompleted, Patience));
        Assert.Same(request, await task);
    }

    [Fact]
    public void Unsupported_methods_are_refused()
    {
        // The constructor itself throws, so there is no request to send or dispose.
        var error = Assert.Throws<ArgumentException>(() => new WebRequest("PATCH", "http://127.0.0.1/"));
        Assert.Contains("PATCH", error.Message);
    }
}
