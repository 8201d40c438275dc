/*
 * Renders each recipe to float samples with Synth and writes them as WAV, which sox then converts
 * when the target is an .ogg. A target outside the content folder or a failed conversion is
 * counted and skipped, so the other recipes still run and the exit code becomes 1. An unknown wave
 * or note throws and ends the run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Nimbel.SoundForge;

// Renders the game's sounds from recipes.json into the content folder: WAV written here, OGG encoded by sox.
// Usage: SoundForge [content folder] [recipes file]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
string content = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "content");
string recipesFile = args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "recipes.json");
var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
var recipes = JsonSerializer.Deserialize<List<Recipe>>(File.ReadAllText(recipesFile), options) ?? [];
int failures = 0;
foreach (var r in recipes)
{
    var target = Path.GetFullPath(Path.Combine(content, r.Out));
    if (!target.StartsWith(Path.GetFullPath(content), StringComparison.Ordinal)) { Console.Error.WriteLine($"{r.Out}: outside the content folder"); failures++; continue; }
    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
    var samples = Synth.Render(r);
    bool ogg = target.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);
    // "tap.ogg" goes through "tap.tmp.wav" beside it.
    string wav = ogg ? Path.ChangeExtension(target, ".tmp.wav") : target;
    Wav.Write(wav, samples, r.Rate);
    if (ogg)
    {
        bool ok = Run("sox", [wav, "-C", "4", target]);
        // Deleted before the result is checked, so a failed conversion leaves no temporary file.
        File.Delete(wav);
        if (!ok) { failures++; continue; }
    }
    Console.WriteLine($"{r.Out}: {samples.Length / (double)r.Rate:0.###} s");
}
return failures == 0 ? 0 : 1;

static bool Run(string program, string[] arguments)
{
    var psi = new ProcessStartInfo(program) { RedirectStandardError = true };
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    try
    {
        using var p = Process.Start(psi)!;
        // Drained before waiting: a child blocked on a full error pipe would never exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"{program} failed: {err}");
        return p.ExitCode == 0;
    }
    catch (System.ComponentModel.Win32Exception e)
    {
        Console.Error.WriteLine($"{program} is needed for OGG files (apt-get install sox libsox-fmt-all): {e.Message}");
        return false;
    }
}

static string FindRepo()
{
    // Climbs from the build output to the folder holding Nimbel.slnx; past the root dir is null
    // and the current directory is used.
    var dir = AppContext.BaseDirectory;
    while (dir != null && !File.Exists(Path.Combine(dir, "Nimbel.slnx"))) dir = Path.GetDirectoryName(dir);
    return dir ?? Directory.GetCurrentDirectory();
}

internal static class Wav
{
    /// <summary>Mono 16-bit PCM.</summary>
    public static void Write(string path, float[] samples, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int data = samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the fmt chunk and 8
        // for the data header make 36.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        // Clamped first, so 1.5 becomes 32767 instead of overflowing the short.
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }
}
