/*
 * Plays the shipped game scene without a display and checks what a whole world must keep to:
 * joined roads, placed characters, moving cars and hens, reused eggs, frames free of allocation,
 * and an autoplay that can win. Most tests call Start with a seed, which clears the static game
 * state and loads the scene, then LoadWorld, which steps until the sections are in. They then step
 * frames and watch the live components. Because the game keeps state in statics, only one game may
 * exist at a time, and Start disposes the previous one first.
 */
using System.Numerics;
using System.Text.Json;
using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.LurvoNimbel;
using StudioLurvo.LurvoNimbel.Tools;
using StudioLurvo.LurvoNimbel.Utils;

namespace Nimbel.Game.Tests.GameWorld;

/// <summary>The shipped game scene and its sixteen sections, played headless.</summary>
public sealed class GameWorldTests : IDisposable
{
    private TestGame? _game;

    /// <summary>
    /// The test framework makes a new instance per test case, so each case begins with cleared
    /// statics whatever ran before it.
    /// </summary>
    public GameWorldTests() => ResetStatics();

    public void Dispose()
    {
        // The statics are reset even when disposing the game throws, so one failing test does not
        // pass its state on to the next.
        try { _game?.Dispose(); }
        finally { ResetStatics(); }
    }

    private static void ResetStatics() => GameState.Reset();

    /// <summary>
    /// The order matters: the old game goes before the statics are cleared, and the wrapped input
    /// device is registered before the scene loads, so the scene starts with it in place. The
    /// wrapper receives the host's own device and may pass it on or combine it.
    /// </summary>
    private TestGame Start(int seed, Func<IInputDevice, IInputDevice>? wrap = null)
    {
        _game?.Dispose();
        ResetStatics();
        _game = new TestGame(contentDir: TestGame.ShippedContent(), seed: seed);
        if (wrap != null) _game.Engine.SetService(wrap(_game.Host.Input));
        _game.LoadScene("Game");
        return _game;
    }

    private static int LoadWorld(TestGame game)
    {
        // Counting starts at 1, so a world that is ready without a step reports 1. The limit of
        // 120 allows at most 119 steps before the assertion fails with the game's log.
        int frames = 1;
        while (!WorldPlacement.isAllLoaded && frames < 120)
        {
            game.Step();
            frames++;
        }
        Assert.True(WorldPlacement.isAllLoaded, "the world did not load:\n" + string.Join("\n", game.Log));
        return frames;
    }

    /// <summary>
    /// The query is deferred and walks the scene again on each enumeration. Callers that follow the
    /// same objects over many frames fix the set with ToList first.
    /// </summary>
    private static IEnumerable<T> All<T>(TestGame game) where T : Component =>
        game.Engine.Scenes.AllObjects(false).SelectMany(o => o.GetComponents<T>());

    [Fact]
    public void Every_variant_loads_quickly_and_joins_into_one_path_and_one_road()
    {
        // Indexed by section and variant. The numbers 0 to 15 stand for the pairs through k / 2
        // and k % 2, so 13 is section 6, variant 1. The loop ends once all pairs were drawn, or
        // after seed 40, and the last assertion then names any missing pair.
        var seen = new bool[8, 2];
        for (int seed = 1; seed <= 40 && Enumerable.Range(0, 16).Any(k => !seen[k / 2, k % 2]); seed++)
        {
            var game = Start(seed);
            int frames = LoadWorld(game);
            Assert.InRange(frames, 1, 60);
            var world = WorldPlacement.instance!;
            for (int i = 0; i < 8; i++)
            {
                // Checked before the value is used as an index, so a bad draw fails with a clear
                // range message and not with an exception from the array.
                Assert.InRange(world.Variants[i], 0, 1);
                seen[i, world.Variants[i]] = true;
            }
            Assert.Empty(game.Errors);

            // Section roads and paths merged at their borders: one road, one walking path, hens' own lines apart.
            var merged = Line.GlobalLines.Where(l => l.segementCount >= 2).ToList();
            Assert.Equal(2, merged.Count);
            foreach (var line in merged)
            {
                var a = line.GetWorldPosition(0, 0f);
                var b = line.GetWorldPosition(line.segementCount, 1f);
                // DeltaAngle gives the short way round, so ends at 170 and -170 degrees count as
                // 20 apart, not 340. With eight sections on the ring, a span above 100 needs a
                // line joined across borders.
                float span = MathF.Abs(MathX.DeltaAngle(MathF.Atan2(a.Y, a.X) * MathX.Rad2Deg, MathF.Atan2(b.Y, b.X) * MathX.Rad2Deg));
                Assert.True(span > 100f, $"line {line.GameObject.Name} spans only {span}°");
            }

            // One place per character stays, and a hidden place shows what stands in for it.
            foreach (CharacterPlacement.ECharacter who in Enum.GetValues<CharacterPlacement.ECharacter>())
            {
                // Destroyed candidates are left out first; among the rest exactly one may be
                // active.
                var places = world.Candidates(who).Where(p => !p.IsDestroyed).ToList();
                Assert.Single(places, p => p.ActiveSelf);
                foreach (var hidden in places.Where(p => !p.ActiveSelf))
                    foreach (var stand in hidden.GetComponent<CharacterPlacement>()!.toEnableIfCharacterNotSelected)
                        Assert.True(stand!.ActiveSelf, $"{hidden.Name} hidden but {stand.Name} not shown");
            }
        }
        Assert.All(Enumerable.Range(0, 16), k => Assert.True(seen[k / 2, k % 2], $"variant {k % 2} of section {k / 2} never drawn"));
    }

    [Fact]
    public void Every_character_has_places_in_two_sections_and_each_section_shows_in_the_scenes_it_names()
    {
        // Maps a character's name to the sections that hold a place for it. Being a set, it counts
        // both variants of one section once, so places in Section3_0 and Section3_1 alone would
        // still fail the check for two.
        var places = new Dictionary<string, HashSet<int>>();
        var folder = Path.Combine(TestGame.ShippedContent(), "scenes", "world");
        for (int i = 0; i < 8; i++)
            for (int v = 0; v < 2; v++)
            {
                // The files are parsed directly, with no game started, so both variants are read
                // whatever a seed would draw. The document is disposed at the end of each pass,
                // and the lazy names are used up before that.
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, $"Section{i}_{v}.scene.json")));
                foreach (var who in Names(doc.RootElement))
                    (places.TryGetValue(who, out var s) ? s : places[who] = []).Add(i);
            }
        // Goes through the enum and not the dictionary, so a character with no place anywhere
        // fails too.
        foreach (var who in Enum.GetNames<CharacterPlacement.ECharacter>())
            Assert.True(places.TryGetValue(who, out var sections) && sections.Count >= 2, $"{who} has places in fewer than two sections");

        // Walks objects and arrays recursively and keeps descending after a match, so nested
        // placements are found as well. Plain values yield nothing. A property called "type" has
        // to hold a string or null, since GetString throws on other kinds.
        static IEnumerable<string> Names(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("type", out var t) && t.GetString() == "CharacterPlacement") yield return e.GetProperty("characterName").GetString()!;
                foreach (var p in e.EnumerateObject())
                    foreach (var n in Names(p.Value)) yield return n;
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var x in e.EnumerateArray())
                    foreach (var n in Names(x)) yield return n;
        }
    }

    [Fact]
    public void The_car_drives_its_road_with_rolling_wheels_and_hens_walk_and_lay_eggs()
    {
        var game = Start(5);
        LoadWorld(game);
        var car = Assert.Single(All<Vehicle>(game));
        var hens = All<Hen>(game).ToList();
        Assert.NotEmpty(hens);
        var tyre = car.wheelFront_Renderer!.Transform;
        float startAngle = Angle(car.Transform.Position);
        float tyreStart = tyre.EulerZ;
        var henStart = hens.Select(h => h.Transform.Position).ToList();
        float minAngle = float.MaxValue, maxAngle = float.MinValue;
        bool turned = false;
        // 5400 frames, or 90 seconds at 60 frames a second.
        for (int f = 0; f < 60 * 90; f++)
        {
            game.Step();
            // Measured relative to the start, so crossing the jump from 180 to -180 does no harm:
            // from 170 to -175 is +15. This works while the car stays within half a turn of where
            // it began.
            float a = MathX.DeltaAngle(startAngle, Angle(car.Transform.Position));
            minAngle = MathF.Min(minAngle, a);
            maxAngle = MathF.Max(maxAngle, a);
            // Latched, since the car may have turned back again by the last frame.
            turned |= car.speedDirection < 0f;
        }
        Assert.True(turned, "the car never reached the road's end");
        // The road spans three sections; the car crosses a border on its way.
        Assert.True(maxAngle - minAngle > 45f, $"the car covered only {maxAngle - minAngle}°");
        Assert.NotEqual(tyreStart, tyre.EulerZ);
        for (int k = 0; k < hens.Count; k++)
            Assert.True(Vector3.Distance(henStart[k], hens[k].Transform.Position) > 0.05f, $"hen {k} stood still");
        // Eggs are made with their hen and kept hidden until laid: one out shows a hen laid.
        Assert.Contains(game.Engine.Scenes.AllObjects(true), o => o.Name.StartsWith("Egg", StringComparison.Ordinal) && o.ActiveInHierarchy);
        Assert.Empty(game.Errors);

        static float Angle(Vector3 p) => MathF.Atan2(p.Y, p.X) * MathX.Rad2Deg;
    }

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    public void Every_hen_walks_its_path_both_ways_whichever_way_it_starts(int seed)
    {
        var game = Start(seed);
        LoadWorld(game);
        var walkers = All<Hen>(game).Select(h => h.GetComponent<LineFollower>()!).ToList();
        Assert.True(walkers.Count >= 2);
        // One set of directions per hen. The lookups below compare floats exactly, so direction
        // has to be precisely 1 or -1 at some frame, not a value in between.
        var ways = walkers.Select(_ => new HashSet<float>()).ToList();
        // 40 seconds of play, in which each hen must have been seen going both ways, whichever it
        // began with.
        for (int f = 0; f < 60 * 40; f++)
        {
            game.Step();
            for (int k = 0; k < walkers.Count; k++) ways[k].Add(walkers[k].direction);
        }
        for (int k = 0; k < walkers.Count; k++)
            Assert.True(ways[k].Contains(1f) && ways[k].Contains(-1f), $"hen {k} ({walkers[k].GameObject.Name}) never turned at the end of its path");
    }

    [Fact]
    public void Laid_eggs_go_back_to_their_hen_and_are_laid_again_so_a_few_eggs_serve_for_ever()
    {
        var game = Start(5);
        LoadWorld(game);
        int hens = All<Hen>(game).Count();
        // Remembers for each egg object whether it was out in the last frame. Its size is the
        // number of distinct eggs ever made, as reused eggs keep their key.
        var shown = new Dictionary<GameObject, bool>();
        int lays = 0;
        for (int f = 0; f < 60 * 180; f++)
        {
            game.Step();
            foreach (var egg in game.Engine.Scenes.AllObjects(true))
            {
                if (!egg.Name.StartsWith("Egg", StringComparison.Ordinal)) continue;
                bool on = egg.ActiveInHierarchy;
                // Only the change from hidden to out counts as a lay. An egg not met before
                // defaults to hidden, so one that first appears already out is counted too.
                if (on && !shown.GetValueOrDefault(egg)) lays++;
                shown[egg] = on;
            }
        }
        // An egg lasts 6 s and a hen lays at most every 1.8 s: four eggs each are all a hen ever needs.
        Assert.InRange(shown.Count, 1, 4 * hens);
        // Four lays per egg on average can only be reached by reuse: 8 eggs need at least 32 lays
        // within the 180 seconds.
        Assert.True(lays >= 4 * shown.Count, $"{lays} lays of {shown.Count} eggs");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Busy_play_allocates_nothing_per_frame_once_the_world_has_grown_to_its_size()
    {
        // The busy play of the figures page, played over and over: rain, snow, drinking, strikes, fast turns.
        var busy = InputScript.Parse(File.ReadAllText(Path.Combine(TestGame.ShippedContent(), "..", "bench", "scripts", "busy-play.input.json")));
        // The 200 extra frames leave room for the last inputs to play out before the script starts
        // over.
        int pass = busy.Events.Max(e => e.Frame) + 200;
        const int warmPasses = 7;
        var looped = new InputScript { FrameTime = busy.FrameTime };
        // Runs to warmPasses inclusive, giving eight copies: seven to warm up and one to measure.
        // Copy k is shifted by k * pass, so with a pass of 1200 frames the third copy begins at
        // 2400. The warm-up step further down subtracts the frames spent loading, so that
        // measuring begins exactly on a pass boundary.
        for (int k = 0; k <= warmPasses; k++)
            foreach (var e in busy.Events) looped.Events.Add(e with { Frame = e.Frame + k * pass });
        var game = Start(1, inner => new CombinedInputDevice(new ScriptedInputDevice(looped), inner));
        game.Host.FrameTime = looped.FrameTime;
        LoadWorld(game);
        var cloud = Nimbel_Input.instance!;
        // The first passes grow what this play first needs at some moment: the hens' eggs to as many as
        // can be out at once, pooled sounds and effects, each particle system's buffer on its first burst,
        // each object's clips the first time it reaches their state.
        game.Step(warmPasses * pass - game.Engine.Clock.Frame);
        var seen = new bool[Enum.GetValues<Nimbel_Input.EStatut>().Length];
        // The counter covers the current thread only and is read after the seen array is made, so
        // the test's own set-up is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < pass; f++)
        {
            game.Step();
            seen[(int)cloud.statut] = true;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: a pass in which the cloud did nothing would allocate
        // nothing as well.
        Assert.True(seen[(int)Nimbel_Input.EStatut.raining] && seen[(int)Nimbel_Input.EStatut.lightning] && seen[(int)Nimbel_Input.EStatut.waiting], "the pass did not rain, charge and wait");
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(1, false)]
    public void Busy_play_allocates_nothing_per_frame_after_the_warm_up_the_first_time_through(int seed, bool busyInput)
    {
        // As --stats counts: every frame after the first 600 (the world loads within 60), first times
        // included, so what play would grow the first time it needs it must be there already.
        var busy = InputScript.Parse(File.ReadAllText(Path.Combine(TestGame.ShippedContent(), "..", "bench", "scripts", "busy-play.input.json")));
        // Without busy input the script still sets the frame time and the length of the run, so
        // both cases cover the same number of frames.
        var game = busyInput ? Start(seed, inner => new CombinedInputDevice(new ScriptedInputDevice(busy), inner)) : Start(seed);
        game.Host.FrameTime = busy.FrameTime;
        const int warmUp = 600;
        // Steps straight through loading without LoadWorld, so the warm-up is exactly 600 frames
        // after the scene is loaded.
        game.Step(warmUp);
        Assert.True(WorldPlacement.isAllLoaded);
        var cloud = Nimbel_Input.instance!;
        // An end frame, not a length: the loop counts on from warmUp, so end - warmUp frames are
        // measured, and the script has to be longer than 600 frames for there to be any.
        int end = busy.Events.Max(e => e.Frame) + 200;
        var seen = new bool[Enum.GetValues<Nimbel_Input.EStatut>().Length];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = warmUp; f < end; f++)
        {
            game.Step();
            seen[(int)cloud.statut] = true;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        if (busyInput)
            Assert.True(seen[(int)Nimbel_Input.EStatut.raining] && seen[(int)Nimbel_Input.EStatut.lightning], "the play did not rain and charge");
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    public void The_autoplay_works_round_the_ring_raining_snowing_striking_and_drinking_through_input_alone(int seed)
    {
        // Filled in by the lambda while Start runs, so it is set by the time the loop reads it.
        Autoplay? auto = null;
        var game = Start(seed, inner => auto = new Autoplay(inner));
        LoadWorld(game);
        var cloud = Nimbel_Input.instance!;
        var visited = new HashSet<int>();
        bool drankAfterLow = false, wasLow = false;
        for (int f = 0; f < 60 * 240; f++)
        {
            game.Step();
            visited.Add(auto!.Section);
            float share = cloud._currentCapacity / cloud.waterMaxCapacity;
            // Both flags latch, and the second needs the first. A tank that is full at the start
            // therefore proves nothing; it has to drop below lowWater and later reach fullWater.
            wasLow |= share < auto.lowWater;
            drankAfterLow |= wasLow && share >= auto.fullWater;
        }
        // Every section holds a win check, so the cloud works in all of them; wind blows as it races between
        // them, and a blossom left calm is given a run of its own (the victory needs it windy).
        Assert.Equal(8, visited.Count);
        Assert.True(auto!.Rains >= 8, $"{auto.Rains} rains");
        Assert.True(auto.Snows >= 1, $"{auto.Snows} snows");
        Assert.True(auto.Strikes >= 8, $"{auto.Strikes} strikes");
        // The victory must come within the loop's 14400 frames, four minutes at 60 frames a
        // second.
        Assert.True(Victory.hasStarted, $"{CheckAnimation.wintoBeDone} checks still pending");
        Assert.True(drankAfterLow, "the cloud never refilled its tank after running low");
        Assert.Empty(game.Errors);
    }

    // Counts what the wrapped device allocates while it is polled, on the game thread.
    private sealed class AllocationMeter(IInputDevice inner) : IInputDevice
    {
        /// <summary>
        /// Sum over the polls made while On is set; it is never reset.
        /// </summary>
        public long Bytes;
        public bool On;

        public void Poll(int frame, List<RawEvent> events)
        {
            // The readings enclose the inner poll alone, so what the rest of the frame allocates
            // is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Poll(frame, events);
            if (On) Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [Fact]
    public void The_autoplay_plans_every_frame_without_allocating()
    {
        Autoplay? auto = null;
        AllocationMeter? meter = null;
        // The host's device is wrapped by the autoplay and that by the meter, so the meter
        // measures the autoplay together with the device it polls.
        var game = Start(3, inner => meter = new AllocationMeter(auto = new Autoplay(inner)));
        LoadWorld(game);
        // Its look at the world (the win checks, the water) is taken once, in the first frames.
        game.Step(60);
        meter!.On = true;
        // Ends after 3600 frames or at the victory, whichever comes first.
        for (int f = 0; f < 60 * 60 && !Victory.hasStarted; f++) game.Step();
        // Shows that the autoplay really acted, as an idle one could pass the zero check without
        // planning anything.
        Assert.True(auto!.Rains > 0 && auto.Strikes > 0, $"rains {auto.Rains}, strikes {auto.Strikes}");
        Assert.Equal(0, meter.Bytes);
    }

    // Seeds whose worlds between them draw both variants of every section in the headless test host.
    public static readonly TheoryData<int[]> WinningSeeds = new([11, 20, 24]);

    [Theory]
    [MemberData(nameof(WinningSeeds))]
    public void The_autoplay_wins_every_variant_using_each_weather_kind_and_lets_go_at_the_victory(int[] seeds)
    {
        // Shared by the seeds of one run, because only together do they draw all sixteen variants.
        // That is why they arrive as one array and not as separate test cases.
        var seen = new bool[8, 2];
        foreach (int seed in seeds)
        {
            Autoplay? auto = null;
            var game = Start(seed, inner => auto = new Autoplay(inner));
            LoadWorld(game);
            var world = WorldPlacement.instance!;
            for (int i = 0; i < 8; i++) seen[i, world.Variants[i]] = true;
            Assert.Equal(8, CheckAnimation.wintoBeDone);
            var cloud = Nimbel_Input.instance!;
            // Keeps the objects with at least one state that waits for wind, as only these can be
            // blown into another state.
            var blown = All<AnimatorLinker>(game).Where(l => l.myAnimator.Any(s => s.conditions.Any(c => c.lookingFor == AnimatorLinker.ELookingFor.wind))).ToList();
            int frames = 0, windy = 0;
            // The last known state of each object in blown, under the same index. It is taken
            // after loading, so settling during the load is not counted as a change.
            var before = blown.Select(l => l.currentAnimatorStateID).ToArray();
            while (!Victory.hasStarted && frames < 60 * 60 * 30)
            {
                game.Step();
                frames++;
                for (int k = 0; k < blown.Count; k++)
                {
                    int now = blown[k].currentAnimatorStateID;
                    if (now == before[k]) continue;
                    // A state entered by wind: the state left waits for wind to reach it.
                    var left = before[k] >= 0 ? blown[k].myAnimator[before[k]] : null;
                    // Counts the change only if the state left has a wind condition whose target
                    // is the state now entered. If state 0 waits for wind to go to state 2, a move
                    // from 0 to 2 counts and one from 0 to 1 does not. A negative earlier index
                    // means there was no state to leave, and is skipped above.
                    if (left != null && left.conditions.Any(c => c.lookingFor == AnimatorLinker.ELookingFor.wind && blown[k].myAnimator.FindIndex(s => s.shortNameHash == c.hashNameTo) == now)) windy++;
                    // Updated on each change, counted or not, so the next one is judged from the
                    // state really left.
                    before[k] = now;
                }
            }
            Assert.True(Victory.hasStarted, $"seed {seed}: no victory in 30 minutes; {CheckAnimation.wintoBeDone} checks pending, the cloud at {cloud.orientation}° doing {auto!.Current}");
            Assert.Equal(0, CheckAnimation.wintoBeDone);
            Assert.True(auto!.Rains > auto.Snows && auto.Snows > 0 && auto.Strikes > 0, $"seed {seed}: rains {auto.Rains}, snows {auto.Snows}, strikes {auto.Strikes}");
            Assert.True(windy > 0, $"seed {seed}: no object was blown into a new state");

            // Once the victory plays the cloud is left alone: it stops raining and comes to rest.
            game.Step(120);
            // Checked 120 frames after the victory, which gives the cloud two seconds to stop
            // raining and slow down.
            Assert.True(auto.Finished);
            Assert.NotEqual(Nimbel_Input.EStatut.raining, cloud.statut);
            Assert.True(MathF.Abs(cloud.currentSpeed) < 0.5f, $"seed {seed}: the cloud still moves at {cloud.currentSpeed}");
            Assert.Empty(game.Errors);
        }
        Assert.All(Enumerable.Range(0, 16), k => Assert.True(seen[k / 2, k % 2], $"variant {k % 2} of section {k / 2} never drawn"));
    }
}
