/*
 * Starts from a small sound project, applies one named kind of damage to it and runs the command
 * line on it twice. The content check must fail and print the expected text, and the headless game
 * must then end with an ordinary exit code instead of an exception. Damages pairs each name with
 * its text, and the switch in the test turns the name into files, so the two have to be changed
 * together.
 */
using System.Text;
using Nimbel.Desktop;
using Nimbel.Testing;
using static Nimbel.Desktop.Tests.CliRun;

namespace Nimbel.Desktop.Tests;

/// <summary>Each kind of damaged content is reported by the check with its file and place, and the game carries on.</summary>
public class DamagedContentTests
{
    /// <summary>
    /// Source for the two picture cases, which overwrite bytes at fixed offsets; another picture
    /// here means checking those offsets again.
    /// </summary>
    private const string GoodPng = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAEklEQVR4nGM4URH1HxkzkC4AAIF3KZGxV0OUAAAAAElFTkSuQmCC";

    /// <summary>
    /// The counterpart of TestFolder.Write for content that is not text, or must not be valid text.
    /// </summary>
    private static void Bytes(TestFolder f, string relative, byte[] bytes)
    {
        var full = Path.Combine(f.ContentDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private static string Scene(string components) => $$"""{ "objects": [ { "name": "Thing", "components": [ {{components}} ] } ] }""";

    /// <summary>
    /// A name here without a case in the switch would leave the content undamaged, and the check
    /// would not return 1.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "font", "fonts/Broken.ttf: damaged font:" },
        { "png", "art/broken.png: the picture's data is damaged" },
        { "png size", "art/huge.png: the picture is 100000 x 4 pixels" },
        { "svg size", "art/huge.svg: the picture's size" },
        { "svg cut", "art/cut.svg: not a valid SVG" },
        { "wav", "sounds/broken.wav: the WAVE block size does not match" },
        { "ogg", "sounds/broken.ogg: not a readable OGG Vorbis file" },
        { "utf8", "scenes/Start.scene.json: line 1, column 24: invalid UTF-8" },
        { "tiny loop", "animation/fast.clip.json: line 1: field 'length': a looping clip must be at least 0.001 seconds long" },
        { "huge speed", "animation/fast.controller.json: line 1 (layer Base Layer/Spin): field 'speed': must be between -100 and 100" },
        { "animator speed", "scenes/Start.scene.json: line 1 (Thing: Animator): field 'speed': must be between -100 and 100" },
        { "start scene", "project.json: startScene: field 'startScene': no scene named 'Nowhere'" },
        { "shader", "scenes/Start.scene.json: line 1 (Thing: GridPicture): field 'shader': no shader 'Custom/Nope' (shaders/Custom/Nope.frag)" },
        { "huge position", "scenes/Start.scene.json: line 1 (Thing): field 'position': expected [x, y] or [x, y, z], found [1e39, 0]" },
        { "huge radius", "scenes/Start.scene.json: line 1 (Thing: CircleCollider2D): field 'radius': expected a finite number, found 1e39" },
        { "camera size", "scenes/Start.scene.json: line 1 (Thing: Camera): field 'orthographicSize': must be above 0" },
        { "template depth", "templates nest more than 32 deep" },
        { "particles", "scenes/Start.scene.json: line 1 (Thing: ParticleSystem): field 'main.maxParticles': must be between 0 and 100000" },
        { "project", "project.json: line 1: field 'layers': expected an array" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_check_names_file_and_place_of_each_damage_and_the_game_carries_on(string damage, string expected)
    {
        using var f = new TestFolder();
        // Many cases write one of these two files again, replacing the sound version.
        f.Write("project.json", """{ "buildScenes": ["Start"], "startScene": "Start" }""");
        f.Write("scenes/Start.scene.json", Scene(""));
        var shipped = TestGame.ShippedContent();
        switch (damage)
        {
            // Keeps the first 30000 bytes, so the font begins properly and breaks off inside its
            // data.
            case "font": Bytes(f, "fonts/Broken.ttf", File.ReadAllBytes(Path.Combine(shipped, "fonts", "Andika-Regular.ttf"))[..30000]); break;
            case "png":
            {
                var png = Convert.FromBase64String(GoodPng);
                // A PNG's signature and header chunk take the first 33 bytes. Those stay whole, so
                // the size is still readable and the complaint has to be about the data.
                for (int i = 43; i < 57; i++) png[i] = 0xFF;
                Bytes(f, "art/broken.png", png);
                break;
            }
            case "png size":
            {
                var png = Convert.FromBase64String(GoodPng);
                // PNG stores the width as four bytes, highest first: 1 * 65536 + 134 * 256 + 160 =
                // 100000. The height is left at 4, as the expected message shows.
                png[16] = 0; png[17] = 1; png[18] = 0x86; png[19] = 0xA0; // width 100000
                Bytes(f, "art/huge.png", png);
                break;
            }
            // 1e39 is well-formed but larger than a float can hold.
            case "svg size": f.Write("art/huge.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="1e39" height="10"><rect width="10" height="10"/></svg>"""); break;
            // The text stops inside an attribute, with its quote and both elements still open.
            case "svg cut": f.Write("art/cut.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="10" height="1"""); break;
            case "wav":
            {
                // Sorting makes the pick the same on each run, whatever order the folder is listed
                // in.
                var wav = File.ReadAllBytes(Directory.EnumerateFiles(Path.Combine(shipped, "sounds"), "*.wav", SearchOption.AllDirectories).Order().First());
                // Flipping bits, not setting a fixed value, makes the size differ from whatever
                // the file had.
                wav[32] ^= 0x07; // the format chunk's block size
                Bytes(f, "sounds/broken.wav", wav);
                break;
            }
            case "ogg":
            {
                var ogg = File.ReadAllBytes(Directory.EnumerateFiles(Path.Combine(shipped, "sounds"), "*.ogg", SearchOption.AllDirectories).Order().First());
                // The first Ogg page header takes 28 bytes when it holds one segment, and the
                // Vorbis identification header after it is 30 long. The container still looks
                // right, but the stream in it cannot be identified.
                Array.Clear(ogg, 28, 30); // the identification header
                Bytes(f, "sounds/broken.ogg", ogg);
                break;
            }
            case "utf8":
            {
                var bytes = Encoding.UTF8.GetBytes(Scene(""));
                // 0xFF never occurs in UTF-8. Offset 23 is the colon after "name"; counted from 1
                // that is the column 24 in the message.
                bytes[23] = 0xFF;
                Bytes(f, "scenes/Start.scene.json", bytes);
                break;
            }
            // At this length one frame of 1/60 second would hold about 1,667 loops, each with its
            // event.
            case "tiny loop": f.Write("animation/fast.clip.json", """{"length": 0.00001, "loop": true, "events": [{"time": 0, "function": "Ping"}]}"""); break;
            case "huge speed":
                f.Write("animation/fast.controller.json", """{"parameters": [], "layers": [{"name": "Base Layer", "defaultState": "Spin", "states": [{"name": "Spin", "speed": 1e9}]}]}""");
                break;
            case "animator speed": f.Write("scenes/Start.scene.json", Scene("""{ "type": "Animator", "speed": 5000 }""")); break;
            case "start scene": f.Write("project.json", """{ "buildScenes": ["Start"], "startScene": "Nowhere" }"""); break;
            case "shader": f.Write("scenes/Start.scene.json", Scene("""{ "type": "MeshFilter" }, { "type": "MeshRenderer" }, { "type": "GridPicture", "shader": "Custom/Nope" }""")); break;
            case "huge position": f.Write("scenes/Start.scene.json", """{ "objects": [ { "name": "Thing", "position": [1e39, 0] } ] }"""); break;
            case "huge radius": f.Write("scenes/Start.scene.json", Scene("""{ "type": "CircleCollider2D", "radius": 1e39 }""")); break;
            case "camera size": f.Write("scenes/Start.scene.json", Scene("""{ "type": "Camera", "orthographicSize": 0 }""")); break;
            case "template depth":
                // Each template holds the next as its child: T0 holds T1, and so on until T39
                // holds T40, which ends the chain. From T0 that is 40 levels, past the limit of
                // 32.
                for (int i = 0; i < 40; i++) f.Write($"templates/T{i}.template.json", $$"""{"name": "T{{i}}", "children": [{"template": "templates/T{{i + 1}}"}]}""");
                f.Write("templates/T40.template.json", """{"name": "End"}""");
                break;
            case "particles": f.Write("scenes/Start.scene.json", Scene("{ \"type\": \"ParticleSystem\", \"main\": { \"maxParticles\": 2000000000 } }")); break;
            case "project": f.Write("project.json", """{ "buildScenes": ["Start"], "startScene": "Start", "layers": 3 }"""); break;
        }

        var check = Run("--check-content", "--content", f.ContentDir);
        // Code 1 means the check itself finished and found problems; 2 would mean that its
        // arguments were refused.
        Assert.Equal(1, check.code);
        Assert.Contains(expected, check.output, StringComparison.Ordinal);

        // The game reports what it meets and goes on: no exception, no crash, a message instead.
        var game = Run("--headless", "--frames", "3", "--content", f.ContentDir, "--data-dir", f.DataDir);
        // Either code is acceptable: 0 when the game ran its frames, 1 when it could not, as with
        // a start scene that does not exist.
        Assert.True(game.code is 0 or 1, game.errors);
        // Only these cases damage project.json or the start scene, which the game reads here; the
        // other files are not used by that scene. The expected text is cut before ": field" and ":
        // line", so mostly the file name remains, and the game may word the rest differently from
        // the check.
        if (damage is "utf8" or "animator speed" or "particles" or "start scene" or "shader" or "huge position" or "huge radius" or "camera size" or "project")
            Assert.Contains(expected.Split(": field")[0].Split(": line")[0], game.errors, StringComparison.Ordinal);
    }
}
