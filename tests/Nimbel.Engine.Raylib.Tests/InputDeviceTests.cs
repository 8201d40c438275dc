// This check opens raylib's window itself, as the game's window host does, to feed the input device.
#pragma warning disable RS0030
using System.Diagnostics;
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Raylib.Tests;

/// <summary>Plays a sound when Space goes down and notes the frames of presses and clicks.</summary>
public sealed class KeySound : Behaviour
{
    public AudioSource? source;
    public readonly List<int> played = [];
    public readonly List<int> clicks = [];

    protected override void OnUpdate()
    {
        if (Engine.Input.GetKeyDown(KeyCode.Space))
        {
            source!.Play();
            played.Add(Time.Frame);
        }
        if (Engine.Input.GetMouseButtonDown(0)) clicks.Add(Time.Frame);
    }
}

/// <summary>Notes the frames in which the mouse button and keys go down and up, as the game sees them.</summary>
public sealed class PressLog : Behaviour
{
    public readonly List<string> seen = [];

    protected override void OnUpdate()
    {
        if (Engine.Input.GetMouseButtonDown(0)) seen.Add($"down {Time.Frame}");
        if (Engine.Input.GetMouseButtonUp(0)) seen.Add($"up {Time.Frame}");
        if (Engine.Input.GetKeyDown(KeyCode.Space)) seen.Add($"space {Time.Frame}");
        if (Engine.Input.GetKeyUp(KeyCode.Space)) seen.Add($"space up {Time.Frame}");
    }
}

[Collection("raylib")]
[TakesScreen] // xdotool types into the focused window: ours alone
public class InputDeviceTests
{
    private const string Title = "Nimbel input check";

    private static KeySound Setup(TestGame game)
    {
        var go = new GameObject("Speaker");
        var source = go.AddComponent<AudioSource>();
        source.clip = game.Engine.Content.Load<AudioClip>("sounds/cloud/WaterMax.wav");
        var ks = go.AddComponent<KeySound>();
        ks.source = source;
        return ks;
    }

    /// <summary>Needs a screen (run under xvfb-run) and xdotool; elsewhere there is nothing to press and it returns.</summary>
    [Fact]
    public void A_key_press_in_the_window_plays_a_sound_and_the_recorded_session_replays()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !File.Exists("/usr/bin/xdotool")) return;
        Assert.Null(WindowHost.OpenWindow(320, 240, Title));
        Raylib_cs.Raylib.SetTargetFPS(60);
        try
        {
            var recorder = new RecordingInputDevice(new RaylibInputDevice());
            using var audio = new RaylibAudioDevice();
            List<int> livePlayed, liveClicks;
            Vector2 liveMouse;
            int frames;
            using (var game = new TestGame(contentDir: TestGame.ShippedContent()))
            {
                game.Engine.SetService<IInputDevice>(recorder);
                game.Engine.SetService<IAudioDevice>(audio);
                var ks = Setup(game);
                Process? xdotool = null;
                for (frames = 1; frames <= 1800; frames++)
                {
                    Raylib_cs.Raylib.BeginDrawing();
                    Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
                    Raylib_cs.Raylib.EndDrawing();
                    game.Step();
                    if (frames == 10)
                        xdotool = Process.Start("xdotool", ["search", "--sync", "--name", Title, "windowfocus", "--sync",
                            "mousemove", "--window", "%1", "100", "60", "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.2", "key", "--delay", "100", "space"]);
                    // Let the sound play for a second of real time so that it is heard (or recorded from the sink).
                    if (ks.played.Count > 0 && frames > ks.played[0] + 60) break;
                }
                xdotool?.WaitForExit(5000);
                livePlayed = [.. ks.played];
                liveClicks = [.. ks.clicks];
                liveMouse = Engine.Input.MousePosition;
                if (audio.IsAvailable) Assert.True(ks.source!.Voice >= 0);
            }
            Assert.Single(livePlayed);
            Assert.Single(liveClicks);
            Assert.True(liveClicks[0] < livePlayed[0]);
            // (100, 60) from the window's top-left is (0.3125, 0.75) of the viewport from its bottom-left.
            Assert.Equal(new Vector2(400, 540), liveMouse);

            var script = InputScript.Parse(recorder.Script.ToJson());
            using var replay = new TestGame(contentDir: TestGame.ShippedContent());
            replay.Engine.SetService<IInputDevice>(new ScriptedInputDevice(script));
            var again = Setup(replay);
            replay.Step(frames);
            Assert.Equal(livePlayed, again.played);
            Assert.Equal(liveClicks, again.clicks);
            Assert.Equal(liveMouse, Engine.Input.MousePosition);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    /// <summary>Needs a screen (run under xvfb-run) and xdotool; elsewhere it returns.</summary>
    [Fact]
    public void Clicks_and_key_taps_with_no_pause_between_press_and_release_reach_the_game_as_a_press_then_a_release()
    {
        if (!WindowHost.HasDisplay() || !File.Exists("/usr/bin/xdotool")) return;
        using var game = new TestGame(contentDir: TestGame.ShippedContent());
        var log = new GameObject("Log").AddComponent<PressLog>();
        Process? xdotool = null;
        int frames = 0, widest = 0;
        int code = WindowHost.Run(game.Engine, new WindowOptions
        {
            Width = 320, Height = 240, Title = Title, MaxFrames = 1800, FixedDt = 1f / 60f,
            InputDevice = () => new RaylibInputDevice(),
            BeforeFrame = _ =>
            {
                // xdotool's click and key put press and release back to back: they land between two frames.
                if (++frames == 10)
                    xdotool = Process.Start("xdotool", ["search", "--sync", "--name", Title, "windowfocus", "--sync",
                        "mousemove", "--window", "%1", "100", "60", "click", "1", "sleep", "0.2", "key", "space", "sleep", "0.2", "click", "--repeat", "2", "--delay", "1", "1", "sleep", "0.2", "key", "F11"]);
                widest = Math.Max(widest, game.Engine.ScreenWidth);
                if (widest > 320 || xdotool is { HasExited: true } && frames > 400) game.Engine.App.Quit();
            },
        });
        xdotool?.WaitForExit(5000);
        Assert.Equal(0, code);
        Assert.True(WindowEventCapture.Installed == false, "the window's own handlers are given back when it closes");
        Assert.Equal(8, log.seen.Count);
        var kinds = log.seen.Select(s => s[..s.LastIndexOf(' ')]).ToList();
        Assert.Equal(["down", "up", "space", "space up", "down", "up", "down", "up"], kinds);
        var at = log.seen.Select(s => int.Parse(s[(s.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Each release comes in the frame after its press: the press and release were one poll apart at most.
        for (int i = 0; i < 8; i += 2) Assert.Equal(at[i] + 1, at[i + 1]);
        Assert.DoesNotContain(game.Log, l => l.Message.StartsWith("Window:", StringComparison.Ordinal));
        // F11 tapped the same way turned the window into a full screen one.
        Assert.Equal(1280, widest);
    }
}
