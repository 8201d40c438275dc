using NVorbis;

namespace Nimbel.Engine;

/// <summary>
/// A sound loaded from a WAV or OGG file. Its length is read from the file itself, so it is known with
/// no sound device; the device decodes <see cref="Bytes"/> when it first plays the clip.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; init; }
    public int Frequency { get; init; }
    public int Channels { get; init; }
    /// <summary>Sample frames (one per channel group).</summary>
    public long Samples { get; init; }
    /// <summary>The file's bytes, as stored.</summary>
    public byte[] Bytes { get; init; } = [];
    /// <summary>".wav" or ".ogg".</summary>
    public string Format { get; init; } = ".wav";

    /// <summary>Reads a clip from a file's bytes; a bad file throws <see cref="InvalidDataException"/>.</summary>
    public static AudioClip FromBytes(byte[] bytes, string format, string name = "")
    {
        format = format.ToLowerInvariant();
        var (frequency, channels, samples) = format switch
        {
            ".wav" => WavInfo.Read(bytes),
            ".ogg" => OggInfo(bytes),
            _ => throw new InvalidDataException($"unknown sound format '{format}'"),
        };
        if (frequency is <= 0 or > 384000 || channels is <= 0 or > 8) throw new InvalidDataException("the sound's sample rate or channel count is out of range");
        if (format == ".ogg") samples = Math.Min(samples, DecodeOgg(bytes, channels, null));
        return new AudioClip
        {
            Name = name,
            Frequency = frequency,
            Channels = channels,
            Samples = samples,
            Length = (float)((double)samples / frequency),
            Bytes = bytes,
            Format = format,
        };
    }

    /// <summary>Longest sound, in sample frames (ten minutes at 48 kHz).</summary>
    private const long MaxFrames = 48000L * 600;

    /// <summary>
    /// The sound as a plain 16-bit PCM WAV, decoded by this code: what a sound device is given, so no
    /// native decoder ever reads the file's own bytes.
    /// </summary>
    public byte[] ToPcm16Wav()
    {
        var pcm = new List<short>();
        if (Format == ".ogg") DecodeOgg(Bytes, Channels, pcm);
        else WavInfo.Decode(Bytes, pcm);
        int dataBytes = pcm.Count * 2;
        var wav = new byte[44 + dataBytes];
        var span = wav.AsSpan();
        WavInfo.WriteHeader(span, dataBytes, Frequency, Channels);
        for (int i = 0; i < pcm.Count; i++) BitConverter.TryWriteBytes(span[(44 + 2 * i)..], pcm[i]);
        return wav;
    }

    /// <summary>Decodes every packet (into <paramref name="pcm"/> when given); the number of sample frames.</summary>
    private static long DecodeOgg(byte[] bytes, int channels, List<short>? pcm)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var buffer = new float[4096 * channels];
            long total = 0;
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                total += read;
                if (total / channels > MaxFrames) throw new InvalidDataException("the sound is longer than ten minutes");
                if (pcm != null)
                    for (int i = 0; i < read; i++) pcm.Add(ToShort(buffer[i]));
            }
            return total / channels;
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable OGG Vorbis file: {e.Message}", e);
        }
    }

    internal static short ToShort(float v) => float.IsFinite(v) ? (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f) : (short)0;

    private static (int, int, long) OggInfo(byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            return (reader.SampleRate, reader.Channels, reader.TotalSamples);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable OGG Vorbis file: {e.Message}", e);
        }
    }
}

/// <summary>The format header of a RIFF WAVE file.</summary>
internal static class WavInfo
{
    /// <summary>The 44-byte header of a plain 16-bit PCM WAV file holding <paramref name="dataBytes"/> of samples.</summary>
    public static void WriteHeader(Span<byte> s, int dataBytes, int rate, int channels)
    {
        "RIFF"u8.CopyTo(s);
        BitConverter.TryWriteBytes(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BitConverter.TryWriteBytes(s[16..], 16);
        BitConverter.TryWriteBytes(s[20..], (short)1);
        BitConverter.TryWriteBytes(s[22..], (short)channels);
        BitConverter.TryWriteBytes(s[24..], rate);
        BitConverter.TryWriteBytes(s[28..], rate * channels * 2);
        BitConverter.TryWriteBytes(s[32..], (short)(channels * 2));
        BitConverter.TryWriteBytes(s[34..], (short)16);
        "data"u8.CopyTo(s[36..]);
        BitConverter.TryWriteBytes(s[40..], dataBytes);
    }

    public static (int frequency, int channels, long samples) Read(byte[] b) => Walk(b, null);

    /// <summary>The samples as 16-bit values, interleaved.</summary>
    public static void Decode(byte[] b, List<short> pcm) => Walk(b, pcm);

    private static (int frequency, int channels, long samples) Walk(byte[] b, List<short>? pcm)
    {
        if (b.Length < 12 || Tag(b, 0) != "RIFF" || Tag(b, 8) != "WAVE") throw new InvalidDataException("not a RIFF WAVE file");
        // Positions in long: a chunk size near 4 GB must end the walk, not wrap an int.
        long pos = 12;
        int channels = 0, frequency = 0, blockAlign = 0;
        bool haveFormat = false, float32 = false, float64 = false;
        while (pos + 8 <= b.Length)
        {
            string id = Tag(b, (int)pos);
            long size = BitConverter.ToUInt32(b, (int)pos + 4);
            int body = (int)pos + 8;
            if (id == "fmt ")
            {
                if (size < 16 || body + 16 > b.Length) throw new InvalidDataException("the WAVE format chunk is too short");
                int format = BitConverter.ToUInt16(b, body);
                channels = BitConverter.ToUInt16(b, body + 2);
                frequency = BitConverter.ToInt32(b, body + 4);
                blockAlign = BitConverter.ToUInt16(b, body + 12);
                int bits = BitConverter.ToUInt16(b, body + 14);
                // 1 PCM, 3 float, 0xFFFE extensible (PCM or float inside).
                if (format == 0xFFFE)
                {
                    if (size < 40 || body + 26 > b.Length) throw new InvalidDataException("the WAVE format chunk is too short for its extensible format");
                    format = BitConverter.ToUInt16(b, body + 24);
                }
                if (format is not (1 or 3)) throw new InvalidDataException($"unsupported WAVE encoding {format} (PCM or float expected)");
                if (format == 1 ? bits is not (8 or 16 or 24 or 32) : bits is not (32 or 64)) throw new InvalidDataException($"unsupported WAVE sample size of {bits} bits");
                if (channels <= 0 || blockAlign != channels * bits / 8) throw new InvalidDataException("the WAVE block size does not match its channels and sample size");
                float32 = format == 3 && bits == 32;
                float64 = format == 3 && bits == 64;
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat || blockAlign <= 0) throw new InvalidDataException("the WAVE data chunk comes before its format");
                long available = Math.Min(size, b.Length - body);
                if (pcm != null)
                {
                    int bytesPer = blockAlign / channels;
                    long end = body + available / blockAlign * blockAlign;
                    for (long at = body; at < end; at += bytesPer)
                    {
                        int i = (int)at;
                        pcm.Add(bytesPer switch
                        {
                            1 => (short)((b[i] - 128) << 8),
                            2 => BitConverter.ToInt16(b, i),
                            3 => (short)(b[i + 1] | (b[i + 2] << 8)),
                            _ when float32 => AudioClip.ToShort(BitConverter.ToSingle(b, i)),
                            _ when float64 => AudioClip.ToShort((float)BitConverter.ToDouble(b, i)),
                            _ => (short)(BitConverter.ToInt32(b, i) >> 16),
                        });
                    }
                }
                return (frequency, channels, available / blockAlign);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("the WAVE file has no data chunk");
    }

    private static string Tag(byte[] b, int at) => at + 4 <= b.Length ? System.Text.Encoding.ASCII.GetString(b, at, 4) : "";
}

/// <summary>Loads ".wav" and ".ogg" files as <see cref="AudioClip"/>.</summary>
public sealed class AudioClipLoader : IConcurrentAssetLoader
{
    public IEnumerable<string> Extensions => [".wav", ".ogg"];

    public Asset? Load(AssetLoadContext context)
    {
        try
        {
            return AudioClip.FromBytes(context.ReadBytes(), Path.GetExtension(context.Path));
        }
        catch (InvalidDataException e)
        {
            context.Report("", "", e.Message);
            return null;
        }
    }
}
