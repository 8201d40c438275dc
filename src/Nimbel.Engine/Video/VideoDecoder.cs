using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Nimbel.Engine;

/// <summary>A video source being decoded: picture frames in order and the whole sound track.</summary>
public interface IVideoDecoder : IDisposable
{
    int Width { get; }
    int Height { get; }
    double FrameRate { get; }
    /// <summary>The sound track as a WAV clip's bytes once <see cref="AudioDone"/>; empty while it decodes and when the video has none.</summary>
    byte[] Audio { get; }
    /// <summary>The sound track has been decoded (or found missing); the pictures do not wait for it.</summary>
    bool AudioDone { get; }
    /// <summary>The decoder stopped with an error (the message), or "" while it runs fine.</summary>
    string Error { get; }
    /// <summary>Every frame has been read.</summary>
    bool Ended { get; }
    /// <summary>Copies the newest decoded frame at or before <paramref name="index"/> into <paramref name="rgba"/>, dropping older ones; the index copied, or -1.</summary>
    long TakeFrame(long index, byte[] rgba);
}

/// <summary>Opens decoders; tests and hosts may give the engine another.</summary>
public interface IVideoDecoderFactory
{
    /// <summary>Opens <paramref name="url"/> off the main thread.</summary>
    Task<IVideoDecoder> OpenAsync(string url, CancellationToken token);
}

/// <summary>
/// Decodes with the system's ffmpeg as separate processes: one decodes the whole sound track to PCM while
/// ffprobe reads the size and rate and another ffmpeg streams RGBA frames through a pipe into a short
/// queue, so the first pictures are there without waiting for the sound. A full queue holds the decoder
/// back, so memory stays bounded. Disposing ends every process.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>Largest picture decoded; bigger videos are scaled down to fit.</summary>
    public const int MaxSide = 1024;
    private const int QueueFrames = 6;
    private const string Protocols = "file,http,https,tcp,tls,crypto";

    private readonly ConcurrentQueue<(long index, byte[] pixels)> _queue = new();
    private readonly BlockingCollection<(long index, byte[] pixels)> _frames;
    private readonly ConcurrentBag<byte[]> _free = [];
    private readonly CancellationTokenSource _stop;
    private Task<byte[]>? _audio;
    private Process? _video;
    private Thread? _reader;
    private volatile string _error = "";
    private volatile bool _ended;

    // Cancelling the opening also ends the sound track's decoder, which outlives the opening.
    private FfmpegVideoDecoder(CancellationToken opening)
    {
        _frames = new BlockingCollection<(long, byte[])>(_queue, QueueFrames);
        _stop = CancellationTokenSource.CreateLinkedTokenSource(opening);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FrameRate { get; private set; } = 25;
    public byte[] Audio => _audio is { IsCompletedSuccessfully: true } a ? a.Result : [];
    public bool AudioDone => _audio is not { IsCompleted: false };
    public string Error => _error;
    public bool Ended => _ended && _frames.Count == 0;

    public static Task<IVideoDecoder> OpenAsync(string url, CancellationToken token) => Task.Run(() => Open(url, token), token);

    private static IVideoDecoder Open(string url, CancellationToken token)
    {
        var d = new FfmpegVideoDecoder(token);
        try
        {
            var stop = d._stop.Token;
            d._audio = Task.Run(() => DecodeAudio(url, stop), stop);
            d.Probe(url, token);
            d.StartVideo(url);
            return d;
        }
        catch
        {
            d.Dispose();
            throw;
        }
    }

    private void Probe(string url, CancellationToken token)
    {
        var (code, output, err) = RunToEnd("ffprobe", ["-v", "error", "-protocol_whitelist", Protocols, "-select_streams", "v:0",
            "-show_entries", "stream=width,height,avg_frame_rate", "-of", "csv=p=0:s=x", url], token);
        var parts = System.Text.Encoding.UTF8.GetString(output).Trim().Split('x');
        if (code != 0 || parts.Length < 3 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h) || w <= 0 || h <= 0)
            throw new InvalidDataException($"not a playable video: {FirstLine(err)}");
        double scale = Math.Min(1.0, (double)MaxSide / Math.Max(w, h));
        Width = Math.Max(2, (int)(w * scale) & ~1);
        Height = Math.Max(2, (int)(h * scale) & ~1);
        var rate = parts[2].Split('/');
        if (rate.Length == 2 && double.TryParse(rate[0], CultureInfo.InvariantCulture, out double num) && double.TryParse(rate[1], CultureInfo.InvariantCulture, out double den) && num > 0 && den > 0)
            FrameRate = Math.Clamp(num / den, 1, 120);
    }

    private static byte[] DecodeAudio(string url, CancellationToken token)
    {
        const int rate = 44100, channels = 2;
        var (code, pcm, _) = RunToEnd("ffmpeg", ["-nostdin", "-v", "error", "-protocol_whitelist", Protocols, "-i", url, "-vn",
            "-ac", "2", "-ar", "44100", "-f", "s16le", "pipe:1"], token);
        if (code != 0 || pcm.Length < 4) return [];
        return Wav(pcm, rate, channels);
    }

    internal static byte[] Wav(byte[] pcm, int rate, int channels)
    {
        var wav = new byte[44 + pcm.Length];
        var s = new Span<byte>(wav);
        WavInfo.WriteHeader(s, pcm.Length, rate, channels);
        pcm.CopyTo(s[44..]);
        return wav;
    }

    private void StartVideo(string url)
    {
        var psi = Start("ffmpeg", ["-nostdin", "-v", "error", "-protocol_whitelist", Protocols, "-threads", "2", "-i", url, "-an",
            "-vf", $"scale={Width}:{Height}", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        _video = Launch(psi);
        _video.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data) && _error.Length == 0) _error = e.Data; };
        _video.BeginErrorReadLine();
        var stdout = _video.StandardOutput.BaseStream;
        _reader = new Thread(() => ReadFrames(stdout)) { IsBackground = true, Name = "video frames" };
        _reader.Start();
    }

    private void ReadFrames(Stream stdout)
    {
        int size = Width * Height * 4;
        long index = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                if (!_free.TryTake(out var buffer)) buffer = new byte[size];
                int got = 0;
                while (got < size)
                {
                    int n = stdout.Read(buffer, got, size - got);
                    if (n == 0) break;
                    got += n;
                }
                if (got < size) break;
                _frames.Add((index++, buffer), _stop.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException e) { if (!_stop.IsCancellationRequested) _error = e.Message; }
        catch (ObjectDisposedException) { }
        finally { _ended = true; }
    }

    public long TakeFrame(long index, byte[] rgba)
    {
        long taken = -1;
        // One reader: what it peeks is what it takes.
        while (_queue.TryPeek(out var next) && next.index <= index && _frames.TryTake(out var f))
        {
            Buffer.BlockCopy(f.pixels, 0, rgba, 0, Math.Min(rgba.Length, f.pixels.Length));
            taken = f.index;
            _free.Add(f.pixels);
        }
        return taken;
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_video != null)
        {
            try
            {
                // Killing only asks; wait for the end (a moment) so a stopped player has no decoder left.
                if (!_video.HasExited) _video.Kill(entireProcessTree: true);
                _video.WaitForExit(1000);
            }
            catch (InvalidOperationException) { }
            catch (System.ComponentModel.Win32Exception) { }
            _video.Dispose();
            _video = null;
        }
        _reader?.Join(2000);
        _reader = null;
        // The sound's decoder was killed by the cancel; its end is waited for like the pictures'.
        try { _audio?.Wait(2000); }
        catch (AggregateException) { }
        _audio = null;
        _frames.Dispose();
        _stop.Dispose();
    }

    private static ProcessStartInfo Start(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    // A decoder is background work: below the game's own threads (and the software renderer's), so a
    // burst of decoding never takes a frame's time.
    private static Process Launch(ProcessStartInfo psi)
    {
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start");
        try { p.PriorityClass = ProcessPriorityClass.BelowNormal; }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException) { }
        return p;
    }

    private static (int code, byte[] output, string error) RunToEnd(string program, string[] args, CancellationToken token)
    {
        using var p = Launch(Start(program, args));
        using var reg = token.Register(() => { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } });
        var err = p.StandardError.ReadToEndAsync(token);
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        token.ThrowIfCancellationRequested();
        return (p.ExitCode, ms.ToArray(), err.IsCompletedSuccessfully ? err.Result : "");
    }

    private static string FirstLine(string s)
    {
        var t = s.Trim();
        int nl = t.IndexOf('\n');
        return nl < 0 ? t : t[..nl];
    }

    /// <summary>The default factory.</summary>
    public sealed class Factory : IVideoDecoderFactory
    {
        public Task<IVideoDecoder> OpenAsync(string url, CancellationToken token) => FfmpegVideoDecoder.OpenAsync(url, token);
    }
}
