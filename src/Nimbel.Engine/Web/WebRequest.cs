using System.Net;
using System.Net.Http.Headers;
using StbImageSharp;

namespace Nimbel.Engine;

/// <summary>How a web request ended.</summary>
public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>What a request is asked to bring back.</summary>
public enum WebPayload { Bytes, Text, Texture }

/// <summary>
/// A GET request for text, bytes or a picture. The transfer runs off the main thread; the request becomes
/// done only at the start of a frame (see <see cref="WebRequests"/>), so a routine waiting for it resumes at
/// a frame boundary and no frame ever waits on the network. Only http and https addresses are fetched; each
/// request has a timeout and a size limit.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    /// <summary>Defaults for new requests: a stalled server or a huge file must not hang the game or fill the disk.</summary>
    public const float DefaultTimeoutSeconds = 20f;
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    private Task<Outcome>? _task;
    private CancellationTokenSource? _cancel;
    private Texture2D? _texture;

    private WebRequest(string url, WebPayload payload)
    {
        this.url = url;
        Payload = payload;
    }

    public string url { get; }
    public WebPayload Payload { get; }
    /// <summary>Seconds of real time the whole transfer may take.</summary>
    public float timeout = DefaultTimeoutSeconds;
    /// <summary>Largest body accepted, in bytes.</summary>
    public long maxBytes = DefaultMaxBytes;

    public WebResult result { get; private set; } = WebResult.InProgress;
    public string error { get; private set; } = "";
    public long responseCode { get; private set; }
    /// <summary>The body (empty unless the request succeeded).</summary>
    public byte[] data { get; private set; } = [];
    /// <summary>The body as UTF-8 text.</summary>
    public string text => data.Length == 0 ? "" : System.Text.Encoding.UTF8.GetString(data);
    /// <summary>The decoded picture of a texture request.</summary>
    public Texture2D? texture => _texture;

    public bool Succeeded => IsDone && result == WebResult.Success;

    public static WebRequest Get(string url) => new(url, WebPayload.Bytes);
    public static WebRequest GetText(string url) => new(url, WebPayload.Text);
    public static WebRequest GetTexture(string url) => new(url, WebPayload.Texture);

    /// <summary>Whether the address is one the game fetches: absolute http or https, nothing else.</summary>
    public static bool IsFetchable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Starts the transfer; yield the request from a routine to wait for it.</summary>
    public WebRequest SendWebRequest()
    {
        if (_task != null) return this;
        var system = GameEngine.Current.GetSystem<WebRequests>();
        if (!IsFetchable(url))
            _task = Task.FromResult(Outcome.Fail(WebResult.DataProcessingError, $"Unsupported address (only http and https): {url}"));
        else
        {
            _cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.01f, timeout)));
            var token = _cancel.Token;
            long limit = maxBytes;
            var payload = Payload;
            var address = url;
            _task = Task.Run(() => Transfer(address, payload, limit, token), CancellationToken.None);
        }
        system.Track(this);
        return this;
    }

    /// <summary>Gives up the transfer; the request ends as a connection error at the next frame.</summary>
    public void Abort() => _cancel?.Cancel();

    internal bool TryFinish()
    {
        if (_task == null || !_task.IsCompleted) return false;
        var o = _task.IsCompletedSuccessfully ? _task.Result : Outcome.Fail(WebResult.ConnectionError, _task.Exception?.GetBaseException().Message ?? "aborted");
        responseCode = o.Code;
        result = o.Result;
        error = o.Error;
        if (o.Result == WebResult.Success)
        {
            data = o.Body;
            if (o.Pixels != null)
            {
                _texture = new Texture2D(o.Width, o.Height) { Name = System.IO.Path.GetFileName(url) };
                o.Pixels.CopyTo(_texture.Pixels, 0);
                _texture.Apply();
            }
        }
        _cancel?.Dispose();
        _cancel = null;
        Complete();
        return true;
    }

    public void Dispose()
    {
        _cancel?.Cancel();
        data = [];
    }

    private readonly record struct Outcome(WebResult Result, string Error, long Code, byte[] Body, byte[]? Pixels, int Width, int Height)
    {
        public static Outcome Fail(WebResult r, string error, long code = 0) => new(r, error, code, [], null, 0, 0);
    }

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        // A redirect could lead to any scheme or host; it is followed only to http and https by the handler.
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own
    };

    private static async Task<Outcome> Transfer(string url, WebPayload payload, long limit, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, url);
            message.Headers.UserAgent.Add(new ProductInfoHeaderValue("Nimbel", "1"));
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return Outcome.Fail(WebResult.ProtocolError, $"HTTP/1.1 {code} {response.ReasonPhrase}", code);
            long? declared = response.Content.Headers.ContentLength;
            if (declared > limit)
                return Outcome.Fail(WebResult.DataProcessingError, $"The file is larger than {limit} bytes ({declared})", code);
            using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var buffer = new MemoryStream(declared is > 0 ? (int)declared.Value : 16 * 1024);
            var chunk = new byte[81920];
            while (true)
            {
                int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > limit)
                    return Outcome.Fail(WebResult.DataProcessingError, $"The file is larger than {limit} bytes", code);
                buffer.Write(chunk, 0, n);
            }
            if (declared is { } d && buffer.Length != d)
                return Outcome.Fail(WebResult.ConnectionError, $"The body ended after {buffer.Length} of {d} bytes", code);
            var body = buffer.ToArray();
            if (payload != WebPayload.Texture) return new Outcome(WebResult.Success, "", code, body, null, 0, 0);
            try
            {
                var image = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha);
                return new Outcome(WebResult.Success, "", code, body, image.Data, image.Width, image.Height);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
            {
                return Outcome.Fail(WebResult.DataProcessingError, "The file is not a PNG or JPEG picture", code);
            }
        }
        catch (OperationCanceledException)
        {
            return Outcome.Fail(WebResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return Outcome.Fail(WebResult.ConnectionError, e.Message);
        }
        catch (IOException e)
        {
            return Outcome.Fail(WebResult.ConnectionError, e.Message);
        }
    }
}

/// <summary>
/// Work done off the main thread (writing a download to disk, encoding a picture) that a routine waits for;
/// like a web request, it becomes done at the start of a frame.
/// </summary>
public sealed class BackgroundWork : AsyncOperation
{
    private readonly Task _task;

    private BackgroundWork(Task task) => _task = task;

    /// <summary>The failure's message, or "" when the work succeeded.</summary>
    public string error { get; private set; } = "";
    public bool Succeeded => IsDone && error.Length == 0;

    public static BackgroundWork Run(Action work)
    {
        var w = new BackgroundWork(Task.Run(work));
        GameEngine.Current.GetSystem<WebRequests>().Track(w);
        return w;
    }

    internal bool TryFinish()
    {
        if (!_task.IsCompleted) return false;
        if (!_task.IsCompletedSuccessfully) error = _task.Exception?.GetBaseException().Message ?? "cancelled";
        Complete();
        return true;
    }
}

/// <summary>
/// The requests in flight. At the start of each frame, those whose transfer has ended become done, in the
/// order they were sent; routines waiting for them resume in the same frame.
/// </summary>
public sealed class WebRequests : EngineSystem
{
    private readonly List<WebRequest> _inFlight = [];
    private readonly List<BackgroundWork> _work = [];

    public override int Order => -50;

    /// <summary>Requests sent and not yet done.</summary>
    public int InFlight => _inFlight.Count;

    internal void Track(WebRequest r) => _inFlight.Add(r);
    internal void Track(BackgroundWork w) => _work.Add(w);

    protected internal override void BeginFrame()
    {
        for (int i = 0; i < _inFlight.Count; i++)
        {
            if (!_inFlight[i].TryFinish()) continue;
            _inFlight.RemoveAt(i--);
        }
        for (int i = 0; i < _work.Count; i++)
        {
            if (!_work[i].TryFinish()) continue;
            _work.RemoveAt(i--);
        }
    }

    protected internal override void Shutdown()
    {
        foreach (var r in _inFlight) r.Abort();
        _inFlight.Clear();
    }
}
