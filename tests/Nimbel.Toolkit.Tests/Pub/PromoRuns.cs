using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.Ads;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Pub;

/// <summary>
/// Runs of the game that share one device: the data folder (stored settings and caches) outlives each
/// run, as on a phone between two launches. Each run is a fresh headless game with the toolkit's shared
/// state reset.
/// </summary>
public sealed class PromoRuns : IDisposable
{
    public PromoRuns()
    {
        Root = Path.Combine(Path.GetTempPath(), "nimbel-promo-" + Guid.NewGuid().ToString("N")[..12]);
        Device = Path.Combine(Root, "device");
        Directory.CreateDirectory(Device);
    }

    /// <summary>A folder holding the device folder; nothing may appear in it beside the device.</summary>
    public string Root { get; }
    public string Device { get; }
    public string Cache => Path.Combine(Device, AdsDownloader.AdsContentlocalPath);

    public TestGame? Game { get; private set; }

    public TestGame Start()
    {
        End();
        Reset();
        Game = new TestGame(f => Copy(Device, f.DataDir), assemblies: ToolkitAssembly.Assembly);
        return Game;
    }

    /// <summary>Ends the current run, keeping what it stored.</summary>
    public void End()
    {
        if (Game == null) return;
        var g = Game;
        Game = null;
        g.Engine.Settings.Save();
        Directory.Delete(Device, recursive: true);
        Copy(g.Folder.DataDir, Device);
        try { g.Dispose(); }
        finally { Reset(); }
    }

    /// <summary>Steps frames until the condition holds, giving the network real time between frames.</summary>
    public bool Pump(Func<bool> condition, int maxFrames = 1500, int sleepMs = 4)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Game!.Step();
            Thread.Sleep(sleepMs);
        }
        return condition();
    }

    /// <summary>Every file under the game's data folder, relative to it.</summary>
    public List<string> DataFiles()
    {
        var dir = Game!.Folder.DataDir;
        return [.. Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];
    }

    /// <summary>Files of the data folder that are neither the settings nor under the cache.</summary>
    public List<string> OutsideCache() => [.. DataFiles().Where(f => f != Settings.FileName && !f.StartsWith(AdsDownloader.AdsContentlocalPath + "/", StringComparison.Ordinal))];

    public static void Reset()
    {
        ManagedEnvironment.ResetStatics();
        MonoSingletonBase.ResetStatics();
        CoroutineHolder.ResetPool();
        AutoLoad.ResetStatics();
        PromoGate.ResetStatics();
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, overwrite: true);
        }
    }

    public void Dispose()
    {
        try { Game?.Dispose(); }
        finally
        {
            Reset();
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }
}
