/*
 * Answers HTTP requests from an in-memory table of paths, with a fault that can be set for each
 * path. The constructor binds a free port and starts Serve, which accepts requests in a loop and
 * hands each one to its own Answer task, so a stalled reply does not hold up the others. The test
 * thread and those tasks share the files, faults and request log, which are touched only under
 * _lock. Dispose cancels stalled replies and stops the listener, which also ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Nimbel.Toolkit.Tests.Pub;

/// <summary>A real HTTP server on 127.0.0.1 for one test: files by path, and ways to misbehave.</summary>
public sealed class TestServer : IDisposable
{
    /// <summary>
    /// NotFound hides a stored body behind a 404, Stall holds the request for up to 30 seconds, and
    /// CutShort announces the full length but sends half.
    /// </summary>
    public enum Fault { None, NotFound, ServerError, Stall, CutShort }

    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _requests = [];

    public TestServer()
    {
        // Another process can take the port between FreePort releasing it and the listener
        // starting, so a failed start picks a new port. Attempts 0 to 4 may fail; a failure on the
        // sixth is thrown.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            Base = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(Base + "/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    public string Base { get; }

    /// <summary>Paths requested so far, in order.</summary>
    public IReadOnlyList<string> Requests { get { lock (_lock) return [.. _requests]; } }

    public int RequestsOf(string path) { lock (_lock) return _requests.Count(r => r == path); }

    public string Url(string path) => Base + path;

    /// <summary>
    /// Storing a body also clears the path's fault, so a test can break a path and later heal it
    /// with one call.
    /// </summary>
    public void Put(string path, byte[] body) { lock (_lock) { _files[path] = body; _faults.Remove(path); } }

    public void Put(string path, string text) => Put(path, System.Text.Encoding.UTF8.GetBytes(text));

    public void Break(string path, Fault fault) { lock (_lock) _faults[path] = fault; }

    private static int FreePort()
    {
        // Port 0 makes the system choose an unused port, which is read back before the listener is
        // released.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is the normal way out of
            // this loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        byte[]? body;
        Fault fault;
        // Body and fault are copied out together because the lock cannot be held across the awaits
        // below. The path is logged before the reply, so stalled and failed requests count too.
        lock (_lock)
        {
            _requests.Add(path);
            _files.TryGetValue(path, out body);
            _faults.TryGetValue(path, out fault);
        }
        var response = ctx.Response;
        try
        {
            switch (fault)
            {
                case Fault.Stall:
                    // Cancelling _stop throws out of this delay, and the handler at the end aborts
                    // the connection.
                    await Task.Delay(TimeSpan.FromSeconds(30), _stop.Token);
                    return;
                case Fault.ServerError:
                    response.StatusCode = 500;
                    response.Close();
                    return;
                // Without a stored body there is nothing to cut, and the request falls through to
                // the 404. A 3-byte body is announced as 3 bytes and only 1 is sent; the flush
                // pushes it out before the abort.
                case Fault.CutShort when body != null:
                    response.ContentLength64 = body.Length;
                    await response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2));
                    await response.OutputStream.FlushAsync();
                    response.Abort();
                    return;
            }
            if (body == null || fault == Fault.NotFound)
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            try { response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); }
        catch (ObjectDisposedException) { }
    }
}
