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
        if (frequency <= 0 || channels <= 0) throw new InvalidDataException("the sound has no sample rate or no channels");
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
    public static (int frequency, int channels, long samples) Read(byte[] b)
    {
        if (b.Length < 12 || Tag(b, 0) != "RIFF" || Tag(b, 8) != "WAVE") throw new InvalidDataException("not a RIFF WAVE file");
        // Positions in long: a chunk size near 4 GB must end the walk, not wrap an int.
        long pos = 12;
        int channels = 0, frequency = 0, blockAlign = 0;
        bool haveFormat = false;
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
                // 1 PCM, 3 float, 0xFFFE extensible (PCM or float inside).
                if (format is not (1 or 3 or 0xFFFE)) throw new InvalidDataException($"unsupported WAVE encoding {format} (PCM or float expected)");
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat || blockAlign <= 0) throw new InvalidDataException("the WAVE data chunk comes before its format");
                long available = Math.Min(size, b.Length - body);
                return (frequency, channels, available / blockAlign);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("the WAVE file has no data chunk");
    }

    private static string Tag(byte[] b, int at) => at + 4 <= b.Length ? System.Text.Encoding.ASCII.GetString(b, at, 4) : "";
}

/// <summary>Loads ".wav" and ".ogg" files as <see cref="AudioClip"/>.</summary>
public sealed class AudioClipLoader : IAssetLoader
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
