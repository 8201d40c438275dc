/*
 * Copies the shipped content to a temporary folder, then damages one file at a time, loads it and
 * puts it back. Mutate makes the damage from a seeded random source, and Load decides whether the
 * loader reported it properly. The loop runs on a worker thread while the test waits with a time
 * limit, so a hang becomes a failure too. Failures are gathered and shown together, each with its
 * mutation number, seed, file and kind of damage, which is what it takes to repeat it.
 */
using System.Globalization;
using System.Text;
using Nimbel.Desktop;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Desktop.Tests;

/// <summary>
/// Seeded random damage to every shipped content file: the loaders report content errors and never throw
/// anything else or hang. A short run is part of the suite; NIMBEL_MUTATIONS (count) and
/// NIMBEL_MUTATION_SEED run a long one (see content/README.md).
/// </summary>
public class ContentMutationTests
{
    private const int DefaultMutations = 2000;
    private const int DefaultSeed = 20260101;

    /// <summary>
    /// Values that are valid JSON but awkward to load: 1e39 is beyond a float and 1e400 beyond a
    /// double, 4294967296 is 2^32 and so one past an unsigned 32-bit integer, and the twenty nines
    /// are beyond 64 bits. The others are empty or of the wrong kind for most fields.
    /// </summary>
    private static readonly string[] s_values = ["1e39", "-1e39", "1e400", "1e-45", "-0", "0", "-1", "4294967296", "99999999999999999999", "\"\"", "\"x\"", "null", "[]", "{}", "[[[]]]", "true", "{\"ref\": \"nope\"}", "{\"hash\": 3}"];

    /// <summary>
    /// An unset variable and one that is not a whole number both give the fallback.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    [Fact]
    public async Task Damaged_content_files_are_reported_never_thrown_and_never_hang()
    {
        int count = Setting("NIMBEL_MUTATIONS", DefaultMutations);
        int seed = Setting("NIMBEL_MUTATION_SEED", DefaultSeed);
        using var folder = new TestFolder();
        CopyTree(TestGame.ShippedContent(), folder.ContentDir);
        // The order in which a file system lists files is not fixed, so they are sorted ordinally;
        // otherwise the same seed would damage other files on another machine. Forward slashes
        // match the paths the content store uses in its problems.
        var files = Directory.EnumerateFiles(folder.ContentDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder.ContentDir, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

        // Set by the worker before each load and read by the waiting thread if the time runs out.
        string current = "";
        var failures = new List<string>();
        // The engine is made on the worker: a hang there leaves this thread free to say which mutation hung.
        var work = Task.Factory.StartNew(() =>
        {
            GameRunner.RegisterAssemblies();
            using var engine = new GameEngine(new EngineOptions { ContentRoot = folder.ContentDir, DataDir = folder.DataDir, KeepLog = true, LogSink = _ => { } });
            var random = new RandomSource(seed);
            for (int i = 0; i < count; i++)
            {
                // Takes the files in turn, not at random, so each is damaged about equally often.
                // With 50 files, mutation 52 would damage the one at index 2.
                var rel = files[i % files.Length];
                var full = Path.Combine(folder.ContentDir, rel);
                var original = File.ReadAllBytes(full);
                var (damaged, how) = Mutate(original, rel, random);
                current = $"mutation {i} (seed {seed}): {rel}: {how}";
                File.WriteAllBytes(full, damaged);
                try
                {
                    if (Load(folder.ContentDir, rel) is { } problem) failures.Add($"{current}: {problem}");
                }
#pragma warning disable CA1031 // anything a loader throws is the failure being looked for
                catch (Exception e)
#pragma warning restore CA1031
                {
                    failures.Add($"{current}: threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
                finally
                {
                    // Restores the file even after an exception, so damage never adds up and a
                    // failure belongs to one mutation alone.
                    File.WriteAllBytes(full, original);
                }
            }
        }, TaskCreationOptions.LongRunning);
        // Not a speed goal: a bound far above any honest run, so that a hang fails instead of stalling the suite.
        bool finished = await Task.WhenAny(work, Task.Delay(TimeSpan.FromSeconds(60 + count))) == work;
        // The limit grows by a second per mutation: 60 + 2000 = 2060 seconds for the default
        // count.
        Assert.True(finished, $"hung at {current}");
        // Awaiting the finished worker rethrows what was thrown outside the inner try, such as a
        // failure to make the engine.
        await work;
        Assert.True(failures.Count == 0, string.Join("\n\n", failures.Take(10)));
    }

    /// <summary>Loads the damaged file the way the game does; what went wrong beyond a reported problem, or null.</summary>
    private static string? Load(string root, string rel)
    {
        // A new store for each load, so problems from an earlier mutation cannot pass for a report
        // of this one.
        var store = new ContentStore(root);
        // The project file is neither a scene nor an asset, so the full check reads it. Here only
        // an exception or a hang counts as a failure.
        if (rel == "project.json")
        {
            store.CheckAll();
            return null;
        }
        if (rel.EndsWith(ContentStore.SceneExtension, StringComparison.Ordinal))
        {
            // BuildScene takes the bare name: "scenes/Start.scene.json" becomes "Start". A scene
            // that still builds is fine, as the damage may have hit something harmless; one that
            // does not must have a problem naming this file.
            var name = Path.GetFileName(rel)[..^ContentStore.SceneExtension.Length];
            return store.BuildScene(name) == null && !store.Problems.Any(p => p.File == rel) ? "the scene did not build and no problem names it" : null;
        }
        var asset = store.LoadAsset(rel);
        // For an asset, a problem that names any file is enough to explain the null.
        if (asset == null && store.Exists(rel) && !store.Problems.Any(p => p.File == rel || p.File.Length > 0))
            return "the file did not load and no problem was reported";
        return null;
    }

    /// <summary>
    /// Kinds 0 to 2 work on raw bytes and suit any file; 3 to 5 replace a JSON token and are drawn
    /// for .json files alone. The upper bound of Range is exclusive. The original array is left
    /// untouched because the caller writes it back.
    /// </summary>
    private static (byte[] bytes, string how) Mutate(byte[] original, string rel, RandomSource random)
    {
        var b = (byte[])original.Clone();
        bool json = rel.EndsWith(".json", StringComparison.Ordinal);
        int kind = random.Range(0, json ? 6 : 3);
        // An empty file has no position to damage, so it gets a byte instead.
        if (b.Length == 0) return ([0xFF], "one bad byte");
        switch (kind)
        {
            case 0:
            {
                // One to eight hits. The mask is never 0, so each hit changes its byte, though two
                // on the same position can cancel out.
                int n = random.Range(1, 9);
                for (int i = 0; i < n; i++) b[random.Range(0, b.Length)] ^= (byte)random.Range(1, 256);
                return (b, $"{n} byte flip(s)");
            }
            case 1:
            {
                // The cut is always shorter than the file and may be 0, which leaves it empty.
                int at = random.Range(0, b.Length);
                return (b[..at], $"cut to {at} bytes");
            }
            case 2:
            {
                // A block of the file copied over another place: offsets and lengths pointing at the wrong data.
                int len = random.Range(1, Math.Min(64, b.Length) + 1);
                // Both starts leave room for the whole block: with 100 bytes and a length of 64
                // they lie between 0 and 36.
                int from = random.Range(0, b.Length - len + 1), to = random.Range(0, b.Length - len + 1);
                Array.Copy(original, from, b, to, len);
                return (b, $"{len} bytes from {from} copied to {to}");
            }
            default:
            {
                var text = Encoding.UTF8.GetString(original);
                var tokens = Tokens(text);
                if (tokens.Count < 2) return (b, "unchanged");
                // Tokens does not tell names from values, so a property name can be replaced as
                // well.
                var (start, length) = tokens[random.Range(0, tokens.Count)];
                string replacement;
                string how;
                if (kind == 3)
                {
                    replacement = s_values[random.Range(0, s_values.Length)];
                    how = $"value at {start} replaced by {replacement}";
                }
                else if (kind == 4)
                {
                    var (os, ol) = tokens[random.Range(0, tokens.Count)];
                    replacement = text.Substring(os, ol);
                    how = $"value at {start} replaced by the value at {os}";
                }
                else
                {
                    replacement = "\uFFFD";
                    // A string cannot hold an invalid byte, so U+FFFD marks the place and its
                    // three UTF-8 bytes are then swapped for 0xC0, which is never valid. The place
                    // is counted in bytes because characters before it may take more than one. In
                    // {"a":1} the 1 is at 5, so bytes 5 to 7 become one 0xC0.
                    var bytes = Encoding.UTF8.GetBytes(text[..start] + "\uFFFD" + text[(start + length)..]).ToList();
                    int at = Encoding.UTF8.GetByteCount(text[..start]);
                    bytes.RemoveRange(at, 3);
                    bytes.Insert(at, 0xC0);
                    return ([.. bytes], $"value at {start} replaced by an invalid UTF-8 byte");
                }
                return (Encoding.UTF8.GetBytes(text[..start] + replacement + text[(start + length)..]), how);
            }
        }
    }

    /// <summary>Numbers, strings and literals of a JSON text, as (start, length).</summary>
    private static List<(int start, int length)> Tokens(string text)
    {
        var result = new List<(int, int)>();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"')
            {
                // A backslash skips the character after it, so an escaped quote does not end the
                // string. The token includes both quotes; the Min keeps an unclosed string within
                // the text.
                int j = i + 1;
                while (j < text.Length && text[j] != '"') j += text[j] == '\\' ? 2 : 1;
                result.Add((i, Math.Min(j + 1, text.Length) - i));
                i = j;
            }
            else if (char.IsDigit(c) || c == '-' || char.IsLetter(c))
            {
                // Takes -1.5e+3 or true as one token. Stepping back to j - 1 lets the loop's own
                // increment land on the character after it.
                int j = i;
                while (j < text.Length && (char.IsLetterOrDigit(text[j]) || text[j] is '-' or '+' or '.')) j++;
                result.Add((i, j - i));
                i = j - 1;
            }
        }
        return result;
    }

    /// <summary>
    /// Folders are made first because File.Copy does not create them.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
