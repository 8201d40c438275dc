/*
 * Covers the orthographic Camera: its conversions between world, viewport, screen and clip space,
 * and the choice of Camera.main. The visible height is twice orthographicSize and the width
 * follows from the engine's screen size, unless minimumAspect asks for a wider view. Tests convert
 * screen or viewport corners to the world and check that WorldToClip takes them to the corners of
 * clip space, so that drawing and hit testing agree. Tests that set no screen size rely on 1280 by
 * 720.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Drawing;

public class CameraTests
{
    /// <summary>
    /// With the default size of 4 and a centre at Y 10 the view spans Y 6 to 14. A null tag leaves
    /// the object's tag as it was created.
    /// </summary>
    private static Camera MakeCamera(string name = "cam", string? tag = Camera.MainCameraTag, float size = 4f)
    {
        var go = new GameObject(name);
        if (tag != null) go.Tag = tag;
        go.Transform.Position = new Vector3(0, 10, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>
    /// With size 4 and minimum aspect 2 the width is at least 4 * 2 * 2 = 16. At 1280 x 720 that
    /// gives a height of 16 * 720 / 1280 = 9; 2560 x 1080 is wider than 2, so its height stays 8.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 16f, 9f)]
    [InlineData(2560, 1080, 4f * 2560f / 1080f * 2f, 8f)]
    [InlineData(720, 1280, 16f, 16f * 1280f / 720f)]
    [InlineData(1000, 1000, 16f, 16f)]
    public void A_screen_narrower_than_the_minimum_aspect_shows_the_same_width_and_more_height(int width, int height, float across, float up)
    {
        using var game = new TestGame();
        game.Engine.ScreenWidth = width;
        game.Engine.ScreenHeight = height;
        var cam = MakeCamera();
        cam.minimumAspect = 2f;
        var bottomLeft = cam.ScreenToWorldPoint(Vector3.Zero);
        var topRight = cam.ScreenToWorldPoint(new Vector3(width, height, 0));
        Assert.Equal(across, topRight.X - bottomLeft.X, 3);
        Assert.Equal(up, topRight.Y - bottomLeft.Y, 3);
        Assert.Equal(10f, (topRight.Y + bottomLeft.Y) / 2f, 4); // still centred on the camera
        // Drawing and hit tests agree: the world's corner is the clip space's corner.
        var clip = Vector4.Transform(new Vector4(topRight, 1f), cam.WorldToClip);
        Assert.Equal(1f, clip.X, 4);
        Assert.Equal(1f, clip.Y, 4);
        Assert.Equal(up / height, cam.UnitsPerPixel, 5);

        // Raised by half its extra half-height, and drawn where it is hit.
        cam.tallViewRise = 0.5f;
        // For 1280 x 720 the half-height is 4.5, which is 0.5 more than the size, so the centre
        // rises by 0.25 to 10.25. With no extra height it stays at 10.
        float centre = 10f + 0.5f * (up / 2f - 4f);
        Assert.Equal(centre - up / 2f, cam.ScreenToWorldPoint(Vector3.Zero).Y, 3);
        var raised = Vector4.Transform(new Vector4(cam.ScreenToWorldPoint(new Vector3(width, height, 0)), 1f), cam.WorldToClip);
        Assert.Equal(1f, raised.X, 4);
        Assert.Equal(1f, raised.Y, 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(800, 1000)]
    public void The_view_keeps_its_height_and_follows_the_aspect_without_stretching(int width, int height)
    {
        using var game = new TestGame();
        game.Engine.ScreenWidth = width;
        game.Engine.ScreenHeight = height;
        var cam = MakeCamera();
        float aspect = (float)width / height;
        Assert.Equal(aspect, cam.aspect, 5);
        var bottomLeft = cam.ScreenToWorldPoint(Vector3.Zero);
        var topRight = cam.ScreenToWorldPoint(new Vector3(width, height, 0));
        // Screen Z is the distance in front of the camera, so Z 0 gives the camera's own -10.
        Assert.Equal(new Vector3(-4 * aspect, 6, -10), bottomLeft, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(4 * aspect, 14, -10), topRight, new Vec3Tolerance(1e-4f));
        // Same world distance per pixel across and up: circles stay round.
        var dx = cam.ScreenToWorldPoint(new Vector3(100, 0, 0)) - bottomLeft;
        var dy = cam.ScreenToWorldPoint(new Vector3(0, 100, 0)) - bottomLeft;
        Assert.Equal(dx.Length(), dy.Length(), 4);
    }

    [Fact]
    public void Conversions_round_trip_with_a_camera_turned_about_z()
    {
        using var game = new TestGame();
        var cam = MakeCamera();
        cam.Transform.EulerZ = 90f;
        // Turned a quarter left, the screen's right points along world +Y.
        var centre = cam.ScreenToWorldPoint(new Vector3(640, 360, 0));
        var right = cam.ScreenToWorldPoint(new Vector3(740, 360, 0));
        Assert.Equal(new Vector3(0, 10, -10), centre, new Vec3Tolerance(1e-4f));
        Assert.True(right.Y > centre.Y + 0.5f && MathF.Abs(right.X - centre.X) < 1e-4f);
        var world = new Vector3(1.5f, 8f, 0f);
        var vp = cam.WorldToViewportPoint(world);
        // The viewport Z is the depth from the camera: from -10 to the point's 0.
        Assert.Equal(10f, vp.Z, 4);
        Assert.Equal(world, cam.ViewportToWorldPoint(vp), new Vec3Tolerance(1e-4f));
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(new Vector3(vp.X * 1280, vp.Y * 720, vp.Z), screen, new Vec3Tolerance(1e-3f));
        Assert.Equal(new Vector3(vp.X, vp.Y, 0), cam.ScreenToViewportPoint(screen with { Z = 0 }), new Vec3Tolerance(1e-5f));
        var ray = cam.ScreenPointToRay(screen with { Z = 0 });
        Assert.Equal(Vector3.UnitZ, ray.direction, new Vec3Tolerance(1e-5f));
        // The ray starts in the camera's plane at Z -10, so 10 units along it reach Z 0.
        Assert.Equal(world with { Z = 0 }, ray.GetPoint(10f), new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_enabled_one()
    {
        using var game = new TestGame();
        Assert.Null(Camera.main);
        var plain = MakeCamera("plain", tag: null);
        // With no tagged camera, an enabled one without the tag is used.
        Assert.Same(plain, Camera.main);
        var tagged = MakeCamera("tagged");
        Assert.Same(tagged, Camera.main);
        tagged.Enabled = false;
        // Disabling the tagged camera, like destroying it below, hands the role back to the plain
        // one.
        Assert.Same(plain, Camera.main);
        tagged.Enabled = true;
        World.DestroyImmediate(tagged.GameObject);
        Assert.Same(plain, Camera.main);
    }

    [Fact]
    public void World_to_clip_maps_the_view_onto_minus_one_to_one()
    {
        using var game = new TestGame();
        var cam = MakeCamera();
        // Viewport (1, 1) is the top right corner, and a depth of 10 puts the point at world Z 0.
        var corner = cam.ViewportToWorldPoint(new Vector3(1, 1, 10));
        var clip = Vector3.Transform(corner, cam.WorldToClip);
        Assert.Equal(1f, clip.X, 4);
        Assert.Equal(1f, clip.Y, 4);
        Assert.InRange(clip.Z, -1f, 1f);
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors no further apart than the tolerance. Vectors that count as
/// equal must share a hash code, and a constant one guarantees that.
/// </summary>
internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
