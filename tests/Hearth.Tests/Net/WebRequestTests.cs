/*
 * Checks WebRequest against a loopback HTTP server and local files. The constructor maps one
 * server path to each kind of reply, good, cut short, stalled or too large, and each test sends
 * requests there or to files in its own temporary folder. A request finishes off the main thread,
 * so isDone can be polled with SpinUntil, while completed callbacks wait in the main-thread queue
 * until DrainUntil or Drain runs them. Which of the two helpers a test uses is therefore part of
 * what it checks. Settings such as timeout, maxBytes and downloadStream must be set before
 * sending.
 */
using System.Net.Sockets;
using System.Text;
using Hearth.Async;
using Hearth.Net;
using Hearth.Tests.Assets;

namespace Hearth.Tests.Net;

[Collection(AssetStateCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Longer than several 64 KiB buffers. As 31 is odd, the bytes run through 256 different values
    /// before they repeat, so misplaced pieces show up.
    /// </summary>
    private static readonly byte[] Large = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31)).ToArray();
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// The spaces and the ü make the tests go through path escaping; the random part keeps runs
    /// apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hearth web " + Guid.NewGuid().ToString("N")[..8] + " ü");

    /// <summary>
    /// xUnit creates the class anew for each test case, so each one gets its own server, folder and
    /// empty queue.
    /// </summary>
    public WebRequestTests()
    {
        MainThread.Bind();
        // Drops work that earlier tests left in the shared queue, which would otherwise run during
        // this test's drains.
        MainThread.Clear();
        _server.MapBody("/ok", 200, "hello 你好"u8.ToArray());
        _server.MapBody("/large", 200, Large);
        _server.MapBody("/missing", 404, "no such file"u8.ToArray(), "Not Found");
        _server.MapBody("/bad", 400, "no such file"u8.ToArray(), "Bad Request");
        _server.MapBody("/limit", 200, new byte[5000]);
        // Sends back the target and one header, so a test can tell which request a reply belongs
        // to.
        _server.Map("/echo", (target, headers, socket, _) =>
        {
            var body = Encoding.UTF8.GetBytes(target + "|" + headers.GetValueOrDefault("X-Test", ""));
            return LoopbackServer.SendAsync(socket, LoopbackServer.Head(200, "OK", $"Content-Length: {body.Length}"), body);
        });
        // Declares 1000 bytes and sends 400, after which the reply ends.
        _server.Map("/cut", (_, _, socket, _) =>
            LoopbackServer.SendAsync(socket, LoopbackServer.Head(200, "OK", "Content-Length: 1000"), new byte[400]));
        _server.Map("/reset", async (_, _, socket, _) =>
        {
            await LoopbackServer.SendAsync(socket, LoopbackServer.Head(200, "OK", "Content-Length: 1000"), new byte[400]);
            // Gives the client time to read the head and the first bytes, since a reset may throw
            // away data that has not been read; the test expects status 200.
            await Task.Delay(50);
            // Lingering for zero seconds makes Close reset the connection instead of ending it in
            // order.
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        });
        // One full chunk but no closing chunk of size zero, so the body has no proper end.
        _server.Map("/chunked-cut", (_, _, socket, _) =>
            LoopbackServer.SendAsync(socket, LoopbackServer.Head(200, "OK", "Transfer-Encoding: chunked"), "5\r\nhello\r\n"u8.ToArray()));
        _server.Map("/chunked-large", (_, _, socket, _) =>
        {
            // The chunk size is written in hexadecimal, fa0 for 4000. The chunk is sent twice,
            // which makes a body of 8000 bytes with no declared length.
            var chunk = Encoding.ASCII.GetBytes($"{4000:x}\r\n{new string('a', 4000)}\r\n");
            return LoopbackServer.SendAsync(socket, LoopbackServer.Head(200, "OK", "Transfer-Encoding: chunked"), chunk, chunk, "0\r\n\r\n"u8.ToArray());
        });
        // Ten bytes, one every 250 ms: slow, but never silent for two seconds.
        _server.Map("/trickle", async (_, _, socket, stop) =>
        {
            await LoopbackServer.SendAsync(socket, LoopbackServer.Head(200, "OK", "Content-Length: 10"));
            for (byte i = 0; i < 10; i++)
            {
                await Task.Delay(250, stop);
                await LoopbackServer.SendAsync(socket, [i]);
            }
        });
        // Two of ten bytes, then silence until the server stops. Tests rely on those numbers to
        // know when a transfer is under way.
        _server.Map("/stall", async (_, _, socket, stop) =>
        {
            await LoopbackServer.SendAsync(socket, LoopbackServer.Head(200, "OK", "Content-Length: 10"), [1, 2]);
            await Task.Delay(Timeout.Infinite, stop);
        });
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        _server.Dispose();
        // Runs completions that are still queued, so that they do not leak into the next test.
        MainThread.Drain();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_blocking_poll_sees_the_request_finish_and_the_completion_waits_for_the_main_thread()
    {
        using var request = WebRequest.Get(_server.Url("/ok"));
        var operation = request.SendWebRequest();
        int completions = 0, thread = -1;
        // The thread is recorded to show where the callback runs.
        operation.completed += _ => { completions++; thread = Environment.CurrentManagedThreadId; };

        MainThreadPump.SpinUntil(() => operation.isDone); // nothing drains the main-thread queue here

        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Null(request.error);
        Assert.Equal("hello 你好", request.downloadHandler.text);
        Assert.Equal(1f, operation.progress);
        // The request is done, yet its callback has not run, because nobody has drained the queue.
        Assert.Equal(0, completions);

        MainThreadPump.DrainUntil(() => completions > 0);
        Assert.Equal(1, completions);
        // The callback ran on the thread that drained, not on the one that did the transfer.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    // A blocking send is done when it returns, with the result an asynchronous send would give. A
    // local file is read on the calling thread, the main thread here, which then has the completion
    // delivered before the send returns; a request to a server completes on the main thread later.
    [Theory]
    [InlineData("large.bin", WebRequestResult.Success, null, 300_000)]
    [InlineData("/large", WebRequestResult.Success, null, 300_000)]
    [InlineData("missing.bin", WebRequestResult.ConnectionError, "does not exist", 0)]
    [InlineData("", WebRequestResult.ConnectionError, "is a folder", 0)]
    [InlineData("/missing", WebRequestResult.ProtocolError, "404", 0)]
    public void A_blocking_send_returns_done_with_the_same_result(string target, WebRequestResult result, string? errorPart, int length)
    {
        File.WriteAllBytes(Path.Combine(_folder, "large.bin"), Large);
        // An empty target combines to the folder itself, which is the "is a folder" case.
        string url = target.StartsWith('/') ? _server.Url(target) : Path.Combine(_folder, target);
        using var request = WebRequest.Get(url);
        int completions = 0;
        var operation = request.SendWebRequestBlocking();
        // Attached after the send has returned. For a local file the completion has already been
        // delivered, so the late handler is called at once.
        operation.completed += _ => completions++;

        Assert.True(request.isDone);
        Assert.Equal(result, request.result);
        if (errorPart == null) Assert.Null(request.error);
        else Assert.Contains(errorPart, request.error);
        if (length > 0) Assert.Equal(Large, request.downloadHandler.data);
        // No drain has run yet: a local file counts 1 already, a server request still 0.
        Assert.Equal(target.StartsWith('/') ? 0 : 1, completions);
        MainThreadPump.DrainUntil(() => completions > 0);
        // One more drain shows that the handler is not called a second time.
        MainThread.Drain();
        Assert.Equal(1, completions);
        // A request can be sent once, whichever way it was sent first.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }

    [Fact]
    public void A_large_body_arrives_whole()
    {
        using var request = WebRequest.Get(_server.Url("/large"));
        var operation = request.SendWebRequest();
        // Read through the base type, so that code holding a plain AsyncOperation also sees the
        // end.
        MainThreadPump.DrainUntil(() => ((Hearth.Core.AsyncOperation)operation).isDone);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(Large, request.downloadHandler.data);
        Assert.Equal((ulong)Large.Length, request.downloadedBytes);
    }

    /// <summary>
    /// Columns are path, size limit, result, status code and part of the error. The status stays
    /// 200 when the body fails, because the head had already arrived.
    /// </summary>
    public static TheoryData<string, long, WebRequestResult, long, string> Failures() => new()
    {
        { "/missing", 0, WebRequestResult.ProtocolError, 404, "404 Not Found" },
        { "/bad", 0, WebRequestResult.ProtocolError, 400, "400 Bad Request" },
        { "/cut", 0, WebRequestResult.ConnectionError, 200, "before the whole response arrived" },
        { "/reset", 0, WebRequestResult.ConnectionError, 200, "before the whole response arrived" },
        { "/chunked-cut", 0, WebRequestResult.ConnectionError, 200, "before the whole response arrived" },
        { "/limit", 1000, WebRequestResult.DataProcessingError, 200, "exceeds the limit of 1000 bytes" },
        { "/chunked-large", 5000, WebRequestResult.DataProcessingError, 200, "exceeds the limit of 5000 bytes" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_transfers_are_never_reported_as_success(string path, long maxBytes, WebRequestResult expected, long code, string errorPart)
    {
        using var request = WebRequest.Get(_server.Url(path));
        // A limit of 0 means none: the 404 row still receives its 12-byte body.
        request.maxBytes = maxBytes;
        request.SendWebRequest();
        MainThreadPump.SpinUntil(() => request.isDone);

        Assert.Equal(expected, request.result);
        Assert.Equal(code, request.responseCode);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Contains(errorPart, request.error);
        // An error status keeps the body the server sent with it, while a broken or oversized
        // transfer hands out no partial data.
        if (expected == WebRequestResult.ProtocolError) Assert.Equal("no such file", request.downloadHandler.text);
        else Assert.Null(request.downloadHandler.data);
    }

    // The limit is the largest body accepted: exactly that many bytes pass, one more fails, whether
    // the length is declared, only counted (chunked) or a local file's.
    [Theory]
    [InlineData("/limit", 5000, true)]
    [InlineData("/limit", 4999, false)]
    [InlineData("/chunked-large", 8000, true)]
    [InlineData("/chunked-large", 7999, false)]
    [InlineData("file", 5000, true)]
    [InlineData("file", 4999, false)]
    public void The_size_limit_admits_exactly_that_many_bytes(string target, long maxBytes, bool admitted)
    {
        // The word "file" stands for a local file of 5000 bytes, the same length as the reply of
        // /limit.
        if (target == "file")
        {
            target = Path.Combine(_folder, "limit.bin");
            File.WriteAllBytes(target, new byte[5000]);
        }
        else target = _server.Url(target);
        using var request = WebRequest.Get(target);
        request.maxBytes = maxBytes;
        request.SendWebRequest();
        MainThreadPump.SpinUntil(() => request.isDone);

        // Passing the error text as the message shows why an admitted body failed.
        if (admitted) Assert.True(request.result == WebRequestResult.Success, request.error);
        else Assert.Equal((WebRequestResult.DataProcessingError, $"The response body exceeds the limit of {maxBytes} bytes."), (request.result, request.error));
    }

    [Fact]
    public void A_silent_server_ends_at_the_idle_limit_and_a_slow_one_that_keeps_sending_does_not()
    {
        using var silent = WebRequest.Get(_server.Url("/stall"));
        using var slow = WebRequest.Get(_server.Url("/trickle"));
        foreach (var request in new[] { silent, slow })
        {
            // With the total time-out off, only the idle limit can end these requests.
            request.timeout = 0;
            request.idleTimeout = 2;
            request.SendWebRequest();
        }
        MainThreadPump.SpinUntil(() => silent.isDone && slow.isDone);

        // The two bytes that arrive first do not save the request: the idle time counts from the
        // last byte.
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout: nothing arrived for 2 s"), (silent.result, silent.error));
        Assert.True(slow.result == WebRequestResult.Success, slow.error); // 2.5 s in all, never 2 s without a byte
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (byte)i), slow.downloadHandler.data!);
    }

    [Theory]
    [InlineData("http")]
    [InlineData("file")]
    public void Streaming_mode_writes_the_body_to_the_callers_stream_and_keeps_none(string kind)
    {
        string target = _server.Url("/large");
        if (kind == "file")
        {
            target = Path.Combine(_folder, "large.bin");
            File.WriteAllBytes(target, Large);
        }
        // The sink belongs to the test; the request may write to it but must not close it.
        var sink = new MemoryStream();
        using var request = WebRequest.Get(target);
        request.downloadStream = sink;
        request.SendWebRequest();
        MainThreadPump.SpinUntil(() => request.isDone);

        Assert.True(request.result == WebRequestResult.Success, request.error);
        // With a stream set, the handler keeps no copy, though downloadedBytes still counts the
        // whole body.
        Assert.Null(request.downloadHandler.data);
        Assert.Equal(Large, sink.ToArray());
        Assert.True(sink.CanWrite); // the caller's stream stays open
        Assert.Equal((ulong)Large.Length, request.downloadedBytes);
    }

    // A stream that takes the first chunk of a body, then runs `afterFirstWrite`.
    private sealed class FirstWriteSink(Action afterFirstWrite) : MemoryStream
    {
        private bool _written;
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Stores the bytes before the callback runs, and the flag lets later writes pass
            // without running it again.
            base.Write(buffer, offset, count);
            if (_written) return;
            _written = true;
            afterFirstWrite();
        }
    }

    [Theory]
    [InlineData("slower than the time-out")]
    [InlineData("cut short while read")]
    [InlineData("cannot be opened")]
    public void A_local_file_read_that_fails_part_way_is_an_error_naming_why(string what)
    {
        string path = Path.Combine(_folder, "body.bin");
        File.WriteAllBytes(path, Large); // several buffers' worth
        // Used only by the last case, but declared here so that its handle stays open until the
        // request has ended.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        string expected;
        Stream? sink = null;
        switch (what)
        {
            case "slower than the time-out":
                // Sleeps for 2 s against a time-out of 1 s, so time is up before the next chunk is
                // read.
                sink = new FirstWriteSink(() => Thread.Sleep(2000));
                expected = "Request timeout";
                break;
            case "cut short while read":
                // Shrinks the file to 3 bytes after the first 65536 were read, so the next read
                // finds the end although the length was taken as 300000.
                sink = new FirstWriteSink(() => File.WriteAllBytes(path, [1, 2, 3]));
                expected = $"The file '{path}' ended after 65536 of {Large.Length} bytes.";
                break;
            default:
                // Linux refuses to open a socket through its /proc entry.
                path = $"/proc/self/fd/{socket.Handle}";
                // Only the start of the message is fixed; the system's own reason follows the
                // colon, hence the StartsWith below.
                expected = $"Cannot read '{path}': ";
                break;
        }
        using var request = WebRequest.Get(path);
        request.timeout = 1;
        if (sink != null) request.downloadStream = sink;
        request.SendWebRequest();
        MainThreadPump.SpinUntil(() => request.isDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith(expected, request.error);
        Assert.Null(request.downloadHandler.data);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        using var request = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x");
        request.SendWebRequest();
        MainThreadPump.SpinUntil(() => request.isDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        // No status line was received, so the code stays 0.
        Assert.Equal(0, request.responseCode);
        Assert.False(string.IsNullOrEmpty(request.error));
    }

    [Fact]
    public void A_stalled_response_times_out_and_an_abort_ends_a_request_at_once()
    {
        using var timed = WebRequest.Get(_server.Url("/stall"));
        Assert.Equal(WebRequest.DefaultTimeoutSeconds, timed.timeout);
        timed.timeout = 1;
        using var aborted = WebRequest.Get(_server.Url("/stall"));
        // Without a time-out, only the abort can end this request.
        aborted.timeout = 0;
        timed.SendWebRequest();
        aborted.SendWebRequest();

        // Waits for the two bytes, so that the abort hits a body that is half received and not a
        // connection still being made.
        MainThreadPump.SpinUntil(() => aborted.downloadedBytes == 2);
        aborted.Abort();
        MainThreadPump.SpinUntil(() => aborted.isDone && timed.isDone);

        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (aborted.result, aborted.error));
        // The text differs from that of the idle limit, so a caller can tell the two time-outs
        // apart.
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (timed.result, timed.error));
        // The two bytes that did arrive are not handed out.
        Assert.Null(timed.downloadHandler.data);
    }

    [Fact]
    public void Progress_follows_the_received_part_of_a_declared_body()
    {
        using var request = WebRequest.Get(_server.Url("/stall"));
        var operation = request.SendWebRequest();
        MainThreadPump.SpinUntil(() => ((Hearth.Core.AsyncOperation)operation).progress > 0f);

        // Two of ten declared bytes give 0.2, compared to three decimals.
        Assert.Equal(0.2f, operation.progress, 3);
        Assert.Equal(0.2f, ((Hearth.Core.AsyncOperation)operation).progress, 3);
        Assert.False(operation.isDone);
        // Until the end, the result is InProgress, and there is neither an error nor a partial
        // body to read.
        Assert.Equal(WebRequestResult.InProgress, request.result);
        Assert.Null(request.error);
        Assert.Null(request.downloadHandler.data);

        request.Abort();
        MainThreadPump.SpinUntil(() => request.isDone);
        // A progress of 1 means that the request has ended, not that it succeeded.
        Assert.Equal(1f, operation.progress);
    }

    [Fact]
    public void Disposing_a_running_request_releases_it_and_still_delivers_its_completion()
    {
        // Not in a using statement, because disposing is the step under test.
        var request = WebRequest.Get(_server.Url("/stall"));
        var operation = request.SendWebRequest();
        bool completed = false;
        operation.completed += _ => completed = true;
        MainThreadPump.SpinUntil(() => request.downloadedBytes == 2);

        request.Dispose();

        // Dispose ends the transfer as a failure, and the completion still comes through the
        // queue, so code waiting for it is not left hanging.
        MainThreadPump.DrainUntil(() => completed);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Throws<ObjectDisposedException>(() => request.SendWebRequest());
    }

    [Fact]
    public void Parallel_requests_complete_independently()
    {
        // ToList matters: a lazy query would create new requests each time it is walked.
        var requests = Enumerable.Range(0, 12).Select(i =>
        {
            var r = WebRequest.Get(_server.Url($"/echo?n={i}"));
            r.SetRequestHeader("X-Test", $"h{i}");
            return r;
        }).ToList();
        var completedBy = new List<WebRequest>();
        // The callbacks run while this thread drains, so the plain list needs no lock.
        foreach (var r in requests) r.SendWebRequest().completed += op => completedBy.Add(((WebRequestAsyncOperation)op).webRequest);

        MainThreadPump.DrainUntil(() => completedBy.Count == requests.Count);

        // Compared as sets, since replies may arrive in any order. With the count equal to 12 as
        // well, each request completed exactly once.
        Assert.Equal(requests.ToHashSet(), completedBy.ToHashSet());
        for (int i = 0; i < requests.Count; i++)
            Assert.Equal($"/echo?n={i}|h{i}", requests[i].downloadHandler.text);
        requests.ForEach(r => r.Dispose());
    }

    [Fact]
    public void Local_files_are_read_by_file_url_and_by_plain_path()
    {
        // The # would start a fragment in a URL, so the URL form must carry it escaped, while the
        // plain paths contain it as it is.
        string file = Path.Combine(_folder, "Version Logs #1.txt");
        File.WriteAllBytes(file, Large);
        // The relative path is resolved against the current directory of the process.
        string[] targets = [new Uri(file).AbsoluteUri, file, Path.GetRelativePath(Environment.CurrentDirectory, file)];

        foreach (var target in targets)
        {
            using var request = WebRequest.Get(target);
            request.SendWebRequest();
            MainThreadPump.SpinUntil(() => request.isDone);
            Assert.True(request.result == WebRequestResult.Success, $"{target}: {request.error}");
            Assert.Equal(Large, request.downloadHandler.data);
        }
    }

    [Fact]
    public void Small_local_files_are_read_without_a_transfer_buffer_each_and_a_large_one_ends_at_full_progress()
    {
        const int files = 200, fileSize = 1024;
        var paths = Enumerable.Range(0, files).Select(i => Path.Combine(_folder, $"small {i}.bin")).ToArray();
        foreach (var path in paths) File.WriteAllBytes(path, new byte[fileSize]);
        ReadAll(paths); // warm up the code paths, so that the measured rounds see steady state

        // Other tests running at the same time can only add to the count, so the quietest round is the measure.
        long fewest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // Counts allocations of the whole process, so buffers taken on worker threads are
            // included.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            ReadAll(paths);
            fewest = Math.Min(fewest, GC.GetTotalAllocatedBytes(precise: true) - before);
        }
        // A 64 KiB buffer per file would come to 12.5 MiB here; the file's own bytes and the request's bookkeeping stay far below.
        Assert.True(fewest / files < 16 * 1024, $"{fewest / files} bytes allocated per {fileSize}-byte file");

        // At 300000 bytes this file needs several buffers, so progress and the byte count have to
        // add up over more than one read.
        string large = Path.Combine(_folder, "large.bin");
        File.WriteAllBytes(large, Large);
        using var request = WebRequest.Get(large);
        var operation = request.SendWebRequest();
        MainThreadPump.DrainUntil(() => operation.isDone);
        Assert.Equal(Large, request.downloadHandler.data);
        Assert.Equal((ulong)Large.Length, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
    }

    private static void ReadAll(string[] paths)
    {
        // Creates and sends all requests before waiting for any, so the reads can overlap.
        var requests = paths.Select(WebRequest.Get).ToList();
        requests.ForEach(r => r.SendWebRequest());
        MainThreadPump.DrainUntil(() => requests.TrueForAll(r => r.isDone));
        foreach (var r in requests)
        {
            Assert.True(r.result == WebRequestResult.Success, r.error);
            Assert.Equal(1024, r.downloadHandler.data!.Length);
            r.Dispose();
        }
        // Runs the completions still queued, so that their cost falls in the round that caused
        // them.
        MainThread.Drain();
    }

    [Theory]
    [InlineData("missing.txt", "does not exist")]
    [InlineData("", "is a folder")]
    [InlineData("ftp://example.com/file", "not supported")]
    [InlineData("file://server/share/file", "names a host")]
    public void Unreadable_targets_are_connection_errors(string target, string errorPart)
    {
        // A target with a colon is a full URL and stays as it is; the rest are names within the
        // folder, the empty one being the folder itself.
        if (!target.Contains(':')) target = Path.Combine(_folder, target);
        using var request = WebRequest.Get(target);
        request.SendWebRequest();
        MainThreadPump.SpinUntil(() => request.isDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains(errorPart, request.error);
    }

    [Theory]
    [InlineData("plain-name_1.0~x", "plain-name_1.0~x")]
    [InlineData("a b/c?d#e&f", "a%20b%2Fc%3Fd%23e%26f")]
    [InlineData("资源", "%E8%B5%84%E6%BA%90")]
    [InlineData("100%", "100%25")]
    public void EscapeURL_percent_encodes_a_path_segment(string raw, string escaped)
    {
        // The slash is escaped too, because the text counts as one segment. Other characters
        // become their UTF-8 bytes, three for each Chinese one here.
        Assert.Equal(escaped, WebRequest.EscapeURL(raw));
        // Escaping the percent sign itself is what makes the way back exact.
        Assert.Equal(raw, WebRequest.UnEscapeURL(escaped));
    }

    [Fact]
    public void Settings_are_fixed_once_sent()
    {
        using var request = WebRequest.Get(_server.Url("/ok"));
        // The refused value leaves the request usable, as the send that follows shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => request.timeout = -1);
        request.SendWebRequest();

        // Refused from the moment of sending, whether or not the transfer has finished.
        Assert.Throws<InvalidOperationException>(() => request.timeout = 5);
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        // Lets the request end before it and the server are disposed.
        MainThreadPump.SpinUntil(() => request.isDone);
    }
}
