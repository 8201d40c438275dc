using System.Globalization;
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.LurvoNimbel;
using StudioLurvo.LurvoNimbel.Utils;

namespace Nimbel.Game.Tests.Ring;

/// <summary>
/// A headless game over a temporary content folder of small section scenes, with the world's shared
/// static state reset before and after each test.
/// </summary>
public abstract class WorldFixture : IDisposable
{
    private TestGame? _game;

    protected WorldFixture() => ResetStatics();

    /// <summary>The game, made on first use over the content written so far.</summary>
    protected TestGame Game => _game ??= new TestGame(WriteContent, seed: Seed);

    protected int Seed { get; set; } = 1;

    private readonly Dictionary<string, string> _files = [];

    /// <summary>Adds a content file to write when the game is made.</summary>
    protected void File(string relative, string text) => _files[relative] = text;

    private void WriteContent(TestFolder folder)
    {
        foreach (var (path, text) in _files) folder.Write(path, text);
    }

    protected static string SceneName(int section, int variant) => $"S{section}V{variant}";

    /// <summary>
    /// Writes the sixteen section scenes: each has one root at the world's centre named after its scene,
    /// with whatever <paramref name="children"/> gives for that section and variant.
    /// </summary>
    protected void Sections(Func<int, int, string>? children = null, Func<int, int, string>? extraRoots = null)
    {
        for (int i = 0; i < 8; i++)
            for (int v = 0; v < 2; v++)
            {
                var name = SceneName(i, v);
                var kids = children?.Invoke(i, v) ?? "";
                var extra = extraRoots?.Invoke(i, v) ?? "";
                File($"scenes/{name}.scene.json",
                    $$"""{"objects": [{"name": "Root_{{name}}", "children": [{{kids}}]}{{(extra.Length > 0 ? "," + extra : "")}}]}""");
            }
    }

    /// <summary>A generator in the running scene over the section scenes, with the given variants.</summary>
    protected WorldPlacement MakeGenerator(int[]? variants = null, bool debugLog = false, Func<int, int, string>? names = null)
    {
        // These small worlds have no camera follower to set background layers up.
        Game.Tolerate("WorldPlacement: no camera to set the background layers up");
        var go = new GameObject("World");
        go.SetActive(false);
        var world = go.AddComponent<WorldPlacement>();
        world.sections = [.. Enumerable.Range(0, 8).Select(i => new WorldPlacement.Section
        {
            subSections = [names?.Invoke(i, 0) ?? SceneName(i, 0), names?.Invoke(i, 1) ?? SceneName(i, 1)],
        })];
        world.forcedVariants = variants;
        if (debugLog) typeof(WorldPlacement).GetField("_debugLog", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(world, true);
        go.SetActive(true);
        return world;
    }

    /// <summary>Steps until the world is loaded; the number of frames it took.</summary>
    protected int LoadWorld(int maxFrames = 60)
    {
        int frames = 0;
        while (!WorldPlacement.isAllLoaded && frames < maxFrames)
        {
            Game.Step();
            frames++;
        }
        Assert.True(WorldPlacement.isAllLoaded, $"world not loaded after {maxFrames} frames:\n" + string.Join("\n", Game.Log));
        return frames;
    }

    protected static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");

    /// <summary>A point of the ring at <paramref name="degrees"/> from the X axis, at <paramref name="radius"/>.</summary>
    protected static Vector3 Ring(float degrees, float radius = 10f) =>
        new(MathF.Cos(degrees * MathX.Deg2Rad) * radius, MathF.Sin(degrees * MathX.Deg2Rad) * radius, 0f);

    /// <summary>A line node of a straight piece.</summary>
    protected static string StraightNode(Vector3 p) =>
        $$"""{"mode": "TagentFull", "position": {{V(p)}}, "tangentLeft": {{V(p)}}, "tangentRight": {{V(p)}}}""";

    /// <summary>
    /// A road object along the ring from <paramref name="from"/> to <paramref name="to"/> degrees, in
    /// curved pieces of 15°: the handles lie on the tangents, so the road follows the circle.
    /// </summary>
    protected static string RoadJson(string name, float from, float to, float radius = 10f)
    {
        var nodes = new List<string>();
        int pieces = Math.Max(1, (int)MathF.Round(MathF.Abs(to - from) / 15f));
        float step = (to - from) / pieces;
        float k = 4f / 3f * MathF.Tan(step * MathX.Deg2Rad / 4f) * radius;
        for (int p = 0; p <= pieces; p++)
        {
            float a = from + step * p;
            var pos = Ring(a, radius);
            var tangent = new Vector3(-MathF.Sin(a * MathX.Deg2Rad), MathF.Cos(a * MathX.Deg2Rad), 0f) * k;
            nodes.Add($$"""{"mode": "Free", "position": {{V(pos)}}, "tangentLeft": {{V(pos - tangent)}}, "tangentRight": {{V(pos + tangent)}}}""");
        }
        return $$"""{"name": "{{name}}", "components": [{"type": "Line", "breakPrecision": 10, "nodes": [{{string.Join(",", nodes)}}]}]}""";
    }

    /// <summary>A line made in code, local to an object at the origin unless placed otherwise.</summary>
    protected static Line MakeLine(IEnumerable<Line.Node?> nodes, int precision = 25, bool global = true, string name = "line", Vector3? at = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (at is { } p) go.Transform.Position = p;
        var line = go.AddComponent<Line>();
        line.nodes = [.. nodes];
        line.breakPrecision = precision;
        line.addToGlobalLine = global;
        go.SetActive(true);
        return line;
    }

    protected static Line.Node Node(float x, float y, Line.EMode mode = Line.EMode.TagentFull, Vector3? left = null, Vector3? right = null) => new()
    {
        mode = mode,
        position = new Vector3(x, y, 0f),
        tangentLeft = left ?? new Vector3(x, y, 0f),
        tangentRight = right ?? new Vector3(x, y, 0f),
    };

    /// <summary>A straight polyline through the points (each piece straight; the last point ends it).</summary>
    protected static Line Polyline(params Vector2[] points) => Polyline("line", points);

    protected static Line Polyline(string name, params Vector2[] points)
    {
        // A straight piece adds only its start, so a closing curved pair of equal points ends the line at its last point.
        var nodes = points.Select(p => (Line.Node?)Node(p.X, p.Y)).ToList();
        nodes.Add(Node(points[^1].X, points[^1].Y));
        return MakeLine(nodes, name: name);
    }

    /// <summary>Ends the game and starts a fresh one over the same content, with another seed.</summary>
    protected void Restart(int seed)
    {
        try { _game?.Dispose(); }
        finally
        {
            _game = null;
            ResetStatics();
            Seed = seed;
        }
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        try { _game?.Dispose(); }
        finally { ResetStatics(); }
    }

    private static void ResetStatics() => GameState.Reset();
}
