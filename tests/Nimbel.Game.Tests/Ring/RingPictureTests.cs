using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.LurvoNimbel;

namespace Nimbel.Game.Tests.Ring;

public sealed class RingPictureTests
{
    [Theory]
    [InlineData(0f, 64)]     // the planet: a disc
    [InlineData(8.5f, 64)]   // a background ring: only the band outside 8.5 units
    [InlineData(8.5f, 3)]    // too few pieces are raised to eight
    [InlineData(50f, 64)]    // a hole larger than the picture leaves an empty band, not a turned-out one
    public void The_band_lies_between_the_hole_and_the_picture_and_maps_the_picture_round_it(float inner, int segments)
    {
        using var game = new TestGame();
        var sprite = new Sprite { PixelWidth = 2000, PixelHeight = 2000, PixelsPerUnit = 100 };
        var mesh = new Mesh();
        RingPicture.Fill(mesh, sprite, inner, segments);
        int n = Math.Max(8, segments);
        float outer = 10f / MathF.Cos(MathF.PI / n);
        float hole = Math.Clamp(inner, 0f, outer);
        Assert.Equal(hole > 0f ? 2 * n : n + 1, mesh.vertexCount);
        Assert.Equal((hole > 0f ? 2 : 1) * n * 3, mesh.Triangles.Length);
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            var p = mesh.Vertices[i];
            float r = new Vector2(p.X, p.Y).Length();
            Assert.True(r <= outer + 1e-3f && (r >= hole - 1e-3f || (hole <= 0f && r < 1e-4f)), $"vertex {i} at {r}");
            var uv = mesh.UV[i];
            // The picture's texel under each vertex is the one the square picture had there.
            Assert.Equal(Math.Clamp(p.X / 20f + 0.5f, 0f, 1f), uv.X, 4);
            Assert.Equal(Math.Clamp(p.Y / 20f + 0.5f, 0f, 1f), uv.Y, 4);
        }
        // Every piece turns the same way, so none is dropped as seen from the back.
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(hole >= outer || cross > 0f, $"piece {t / 3} turns the other way");
        }
    }
}
