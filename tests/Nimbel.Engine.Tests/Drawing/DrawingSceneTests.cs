/*
 * Loads the shipped DrawingTest scene at a wide and a tall screen size and checks it from load to
 * click. Screen size and the scripted pointer source are set before the scene loads; then come the
 * problem lists, the scene's objects, the button rectangles and two clicks. One TestGame serves
 * the whole run and is stepped by hand.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Drawing;

public class DrawingSceneTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1000)]
    public void The_drawing_test_scene_loads_cleanly_and_its_buttons_answer_scripted_pointers(int width, int height)
    {
        using var game = new TestGame(contentDir: TestGame.ShippedContent());
        game.Engine.ScreenWidth = width;
        game.Engine.ScreenHeight = height;
        var pointers = new PointerScript();
        game.Engine.SetService<IPointerSource>(pointers);
        game.LoadScene("DrawingTest");
        Assert.Equal("", string.Join("\n", game.Engine.Content.Problems.Where(p => p.File != "project.json")));
        Assert.Equal("", string.Join("\n", game.Errors));
        Assert.NotNull(Camera.main);
        // 144 is 12 * 12, the count a grid of 10 by 10 divisions gives.
        Assert.Equal(144, World.Find("Waving Grass")!.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);

        var yes = World.Find("Yes")!.GetComponent<Button>()!;
        var no = World.Find("No")!.GetComponent<Button>()!;
        var clicks = new List<string>();
        yes.onClick.AddListener(() => clicks.Add("yes"));
        no.onClick.AddListener(() => clicks.Add("no"));
        game.Engine.GetSystem<InterfaceLayout>().LayOut();
        var yesRect = yes.GetComponent<RectTransform>()!.GetScreenRect();
        var noRect = no.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(yesRect.xMax < noRect.xMin, "the buttons sit side by side");
        Assert.True(yesRect.xMin >= 0 && noRect.xMax <= width, "the panel fits the screen");
        // "No" goes first, against the order on screen, so the final list shows that each press
        // reached its own button.
        foreach (var target in new[] { noRect.center, yesRect.center })
        {
            pointers.Clear();
            pointers.Press(target);
            game.Step();
            pointers.Clear();
            pointers.Release(target);
            game.Step();
        }
        Assert.Equal(["no", "yes"], clicks);
    }
}
