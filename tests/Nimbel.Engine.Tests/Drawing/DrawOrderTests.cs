/*
 * Checks the draw list that RendererList builds from sprite renderers and the quad sources
 * registered in QuadSources. Items are ordered by sorting layer, then by order within the layer,
 * then by a sequence that renderers keep when they are switched off and on. An entry carries
 * either a Renderer or a Quads source, so the tests turn entries into names and compare the names.
 * Layer numbers are positions in the sortingLayers list of project.json.
 */
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Drawing;

public class DrawOrderTests
{
    /// <summary>
    /// A quad source with a fixed layer and order, no sprite and an empty span of quads. While
    /// visible it still gets an entry in the list, which is what the tests look at.
    /// </summary>
    private sealed class Source(int layer, int order) : IQuadSource
    {
        public Sprite? QuadSprite => null;
        public int SortingLayer => layer;
        public int SortingOrder => order;
        public bool IsVisible { get; set; } = true;
        public ReadOnlySpan<Quad> Quads => default;
    }

    /// <summary>
    /// The renderer is enabled as it is created, so the order of calls decides the place among
    /// equal layers and orders.
    /// </summary>
    private static SpriteRenderer Add(string name, string layer, int order)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.sortingLayer = layer;
        r.sortingOrder = order;
        return r;
    }

    [Fact]
    public void Draw_order_is_layer_then_order_then_first_enabled()
    {
        using var game = new TestGame(f => f.Write("project.json", """{"sortingLayers": ["Background", "Default", "Foreground"]}"""));
        Add("front", "Foreground", -5);
        Add("b", "Default", 2);
        Add("a", "Default", 2);
        Add("back", "Background", 100);
        Add("first", "Default", -1);
        // Ties with a and b on layer 1, order 2, and is expected after them.
        var particles = new Source(1, 2);
        game.Engine.GetSystem<QuadSources>().Add(particles);
        game.Engine.GetSystem<QuadSources>().Add(new Source(0, 0) { IsVisible = false });
        var list = game.Engine.GetSystem<RendererList>().BuildDrawList(game.Engine);
        // The layer outranks the order: back is first despite 100 and front last despite -5. In
        // the tie b precedes a because it was added first.
        Assert.Equal(["back", "first", "b", "a", "quads", "front"], list.Select(i => i.Renderer?.GameObject.Name ?? "quads"));
    }

    [Fact]
    public void The_draw_list_follows_orders_changed_between_frames_as_a_full_sort_would()
    {
        using var game = new TestGame(f => f.Write("project.json", """{"sortingLayers": ["Background", "Default", "Foreground"]}"""));
        var rng = new RandomSource(5);
        string[] layers = ["Background", "Default", "Foreground"];
        // Forty renderers share 3 * 5 = 15 pairs of layer and order, so many ties depend on the
        // sequence.
        var renderers = Enumerable.Range(0, 40).Select(i => Add("r" + i, layers[i % 3], i % 5)).ToList();
        var sources = Enumerable.Range(0, 6).Select(i => new Source(i % 3, 2 * (i % 4) - 1)).ToList();
        foreach (var s in sources) game.Engine.GetSystem<QuadSources>().Add(s);
        var list = game.Engine.GetSystem<RendererList>();
        for (int round = 0; round < 30; round++)
        {
            // Some frames change nothing (the kept order is reused), others move a few renderers.
            if (round % 3 != 0)
                for (int k = 0; k < 3; k++)
                {
                    var r = renderers[rng.Range(0, renderers.Count)];
                    // The upper bound is exclusive, so orders run from -2 to 5.
                    r.sortingOrder = rng.Range(-2, 6);
                    if (rng.Range(0, 4) == 0) r.Enabled = !r.Enabled;
                }
            // Runs in each round, so a source may appear or vanish even when no renderer was
            // touched.
            sources[rng.Range(0, sources.Count)].IsVisible = rng.Range(0, 3) != 0;
            // The expected order comes from a full sort. Quad sources get sequence numbers from
            // half of long.MaxValue upwards, which places them after renderers in a tie and among
            // themselves in the order they were added.
            var expected = renderers.Where(r => r.IsActiveAndEnabled).Select(r => (r.sortingLayerID, r.sortingOrder, seq: r.DrawSequence, name: r.GameObject.Name))
                .Concat(sources.Where(s => s.IsVisible).Select(s => (s.SortingLayer, s.SortingOrder, seq: long.MaxValue / 2 + sources.IndexOf(s), name: "q" + sources.IndexOf(s))))
                .OrderBy(x => x.Item1).ThenBy(x => x.Item2).ThenBy(x => x.seq).Select(x => x.name);
            var got = list.BuildDrawList(game.Engine).Select(i => i.Renderer?.GameObject.Name ?? "q" + sources.IndexOf((Source)i.Quads!));
            Assert.Equal(expected, got);
        }
    }

    [Fact]
    public void Disabled_and_inactive_renderers_are_not_drawn_and_keep_their_place_when_back()
    {
        using var game = new TestGame();
        var a = Add("a", "Default", 0);
        var b = Add("b", "Default", 0);
        a.Enabled = false;
        b.GameObject.SetActive(false);
        Assert.Empty(game.Engine.GetSystem<RendererList>().BuildDrawList(game.Engine));
        // b comes back before a, yet a is still drawn first: the place is set by the first
        // enabling, not the latest.
        b.GameObject.SetActive(true);
        a.Enabled = true;
        Assert.Equal(["a", "b"], game.Engine.GetSystem<RendererList>().BuildDrawList(game.Engine).Select(i => i.Renderer!.GameObject.Name));
    }

    [Fact]
    public void Particle_systems_switched_off_and_on_keep_their_place_among_equals()
    {
        using var game = new TestGame();
        var systems = new[] { "rain", "snow", "sparks" }.Select(n => new GameObject(n).AddComponent<ParticleSystem>()).ToArray();
        foreach (var ps in systems)
        {
            // With emission off, the particle from Emit is what each system has to draw.
            ps.emission.enabled = false;
            ps.Emit(1);
        }
        string Order() => string.Join(",", game.Engine.GetSystem<RendererList>().BuildDrawList(game.Engine).Select(i => ((ParticleSystem)i.Quads!).GameObject.Name));
        Assert.Equal("rain,snow,sparks", Order());

        systems[0].GameObject.SetActive(false);
        systems[0].GameObject.SetActive(true);
        systems[0].Emit(1);
        // A system that registered anew when switched on would move to the end and give
        // "snow,sparks,rain".
        Assert.Equal("rain,snow,sparks", Order());
    }

    [Fact]
    public void An_unknown_sorting_layer_warns_once_and_sorts_first()
    {
        using var game = new TestGame();
        var r = Add("r", "Nowhere", 0);
        game.Expect("Unknown sorting layer 'Nowhere'");
        Assert.Equal(0, r.sortingLayerID);
        // The second read gives 0 again but must not add a second warning.
        Assert.Equal(0, r.sortingLayerID);
        Assert.Single(game.Log, l => l.Level == LogLevel.Warning && l.Message == "Unknown sorting layer 'Nowhere'");
        r.sortingLayerID = 3;
        Assert.Equal("Default", r.sortingLayer);
    }

    [Fact]
    public void Scene_data_sets_sprites_colours_flips_and_layers_by_name()
    {
        using var game = new TestGame(f =>
        {
            f.Write("project.json", """{"sortingLayers": ["Background", "Default", "Foreground"]}""");
            f.Write("art/a.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='50' height='20'/>");
            f.Write("scenes/S.scene.json", """
                {"objects": [{"name": "x", "components": [{"type": "SpriteRenderer", "sprite": "art/a.svg", "color": "#FF000080",
                  "flipX": true, "sortingLayer": "Foreground", "sortingOrder": 7}]}]}
                """);
        });
        game.LoadScene("S");
        var r = World.Find("x")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(50f, r.sprite!.PixelWidth);
        Assert.True(r.flipX);
        // Foreground is third in the project's list, so its number is 2.
        Assert.Equal((2, 7), (r.sortingLayerID, r.sortingOrder));
        IColorTarget target = r;
        // The last two hex digits of the colour, 80, are 128 of 255, about 0.502.
        Assert.Equal(128 / 255f, target.Color.a, 4);
        ((ISpriteTarget)r).Sprite = null;
        // Clearing the sprite through the interface must reach the renderer's own field.
        Assert.Null(r.sprite);
        Assert.Empty(game.Engine.Content.Problems);
    }
}
