/*
 * Gives the audio tests their input and their observer: Sounds builds WAV files in memory or in a
 * test's content folder, and FakeAudioDevice stands in for the real output. The fake makes no
 * sound; it logs voice calls as text in order and keeps the latest parameters of each voice, so
 * tests can compare them with what they expect.
 */
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Audio;

/// <summary>Writes small sound files and records what the engine asks a sound device to do.</summary>
internal static class Sounds
{
    /// <summary>A mono 16-bit WAV of <paramref name="seconds"/> of a soft tone.</summary>
    public static byte[] Wav(float seconds, int rate = 22050, int channels = 1)
    {
        int frames = (int)Math.Round(seconds * rate);
        int dataBytes = frames * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes, so it is the 44-byte header less 8, plus
        // the samples.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Samples are interleaved: each channel gets the same value before the next frame begins.
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) w.Write((short)(3000 * Math.Sin(i * 2 * Math.PI * 440 / rate)));
        w.Flush();
        return ms.ToArray();
    }

    public static void WriteWav(TestFolder folder, string relative, float seconds)
    {
        var full = Path.Combine(folder.ContentDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Wav(seconds));
    }
}

internal sealed class FakeAudioDevice : IAudioDevice
{
    public readonly List<string> Calls = [];
    public readonly Dictionary<int, (float volume, float pitch, float pan)> Parameters = [];
    public readonly HashSet<int> Playing = [];
    /// <summary>
    /// Voice numbers count up from 0 and are not used again, so the first voice in a test is 0.
    /// </summary>
    private int _next;

    public bool IsAvailable => true;
    public int CreateVoice(AudioClip clip) { Calls.Add($"create {clip.Name}"); return _next++; }
    public void DestroyVoice(int voice) => Calls.Add($"destroy {voice}");
    public void Play(int voice) { Calls.Add($"play {voice}"); Playing.Add(voice); }
    /// <summary>
    /// Only Play and Stop change Playing. A voice never ends by itself here, so the engine has to
    /// stop it.
    /// </summary>
    public void Stop(int voice) { Calls.Add($"stop {voice}"); Playing.Remove(voice); }
    public void Pause(int voice) => Calls.Add($"pause {voice}");
    public void Resume(int voice) => Calls.Add($"resume {voice}");
    /// <summary>
    /// Kept out of Calls, so tests can compare that list exactly.
    /// </summary>
    public void SetParameters(int voice, float volume, float pitch, float pan) => Parameters[voice] = (volume, pitch, pan);
    public bool IsVoicePlaying(int voice) => Playing.Contains(voice);
    public void Update() { }
}
