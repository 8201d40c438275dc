/*
 * Tests the grid mesh that GridPicture builds, the shader lookup and the way a renderer copies its
 * material. Make puts a grid object together and returns it with its mesh and renderer, for the
 * tests to compare counts, corners and parameters. A test that uses Make first writes the Wave
 * shader into its own content folder.
 */
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Drawing;

public class MeshTests
{
    private static (GridPicture grid, Mesh mesh, MeshRenderer renderer) Make(TestGame game, string? picture, int dx, int dy)
    {
        var go = new GameObject("grid");
        // The object stays inactive until its fields are set, so the grid is built from them on
        // activation. That is also why sharedMesh is read only at the end.
        go.SetActive(false);
        var filter = go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        var grid = go.AddComponent<GridPicture>();
        grid.divisionsX = dx;
        grid.divisionsY = dy;
        grid.shader = "Custom/Wave";
        grid.parameters = [new ShaderParameter { name = "_Speed", value = 2 }, new ShaderParameter { name = "_Side", value = 3, integer = true }];
        if (picture != null) grid.picture = game.Engine.Content.Load<Sprite>(picture);
        go.SetActive(true);
        return (grid, filter.sharedMesh!, renderer);
    }

    /// <summary>
    /// Divisions are inner lines, so a side has two more vertices than divisions and one more cell.
    /// For 3 by 1 that is 5 * 3 = 15 vertices and 4 * 2 * 6 = 48 indices; zero divisions still give
    /// one cell.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 144, 726)]
    [InlineData(0, 0, 4, 6)]
    [InlineData(3, 1, 15, 48)]
    public void The_grid_has_a_vertex_per_corner_and_two_triangles_per_cell(int dx, int dy, int vertices, int indices)
    {
        using var game = new TestGame(f => f.Write("shaders/Custom/Wave.frag", "#version 330\nvoid main() {}"));
        var (_, mesh, _) = Make(game, null, dx, dy);
        Assert.Equal(vertices, mesh.vertexCount);
        Assert.Equal(indices, mesh.Triangles.Length);
        Assert.Equal(vertices, mesh.UV.Count);
        Assert.Empty(mesh.Colors);
        // First cell: (0,0) (0,1) (1,1) and (1,1) (1,0) (0,0).
        int row = dx + 2;
        // The vertex above another lies one row of dx + 2 further on. With dx = 10 the cell reads
        // 0, 12, 13, 13, 1, 0.
        Assert.Equal([0, row, row + 1, row + 1, 1, 0], mesh.Triangles[..6]);
    }

    /// <summary>
    /// A 200 by 100 picture becomes 1 wide and 0.5 high, centred on x and standing on y = 0.
    /// </summary>
    [Theory]
    [InlineData(200, 100, -0.5f, 0.5f, 0.5f)]
    [InlineData(100, 200, -0.25f, 0.25f, 1f)]
    public void The_grid_takes_the_pictures_aspect_with_its_longer_side_one(int w, int h, float left, float right, float top)
    {
        using var game = new TestGame(f =>
        {
            f.Write("shaders/Custom/Wave.frag", "#version 330\nvoid main() {}");
            f.Write("art/p.svg", $"<svg xmlns='http://www.w3.org/2000/svg' width='{w}' height='{h}'/>");
        });
        var (_, mesh, renderer) = Make(game, "art/p.svg", 2, 2);
        Assert.Equal(left, mesh.Vertices.Min(v => v.X), 5);
        Assert.Equal(right, mesh.Vertices.Max(v => v.X), 5);
        Assert.Equal(0f, mesh.Vertices.Min(v => v.Y), 5);
        Assert.Equal(top, mesh.Vertices.Max(v => v.Y), 5);
        var material = renderer.sharedMaterial!;
        Assert.Equal("Custom/Wave", material.shader!.Name);
        Assert.IsType<Sprite>(material.mainTexture);
        Assert.Equal(2f, material.GetFloat("_Speed"));
        Assert.Equal(3, material.GetInt("_Side"));
    }

    [Fact]
    public void A_missing_shader_is_logged_once_and_draws_plain()
    {
        using var game = new TestGame();
        Assert.Null(Shader.Find("Custom/Nothing"));
        game.Expect("Shader 'Custom/Nothing' not found", "Shader '../secret' not found");
        Assert.Null(Shader.Find("Custom/Nothing"));
        Assert.Null(Shader.Find("../secret"));
        // Three failed lookups leave two entries: the repeated name is not logged again.
        Assert.Equal(["Shader 'Custom/Nothing' not found", "Shader '../secret' not found"], game.Errors);
    }

    [Fact]
    public void A_renderers_material_is_its_own_copy_and_the_mesh_clears()
    {
        using var game = new TestGame(f => f.Write("shaders/Custom/Wave.frag", "#version 330\nvoid main() {}"));
        var (_, mesh, renderer) = Make(game, null, 1, 1);
        var shared = renderer.sharedMaterial!;
        var mine = renderer.material;
        Assert.NotSame(shared, mine);
        // The first read makes the copy and later reads return it, so changes to it last.
        Assert.Same(mine, renderer.material);
        mine.SetFloat("_Speed", 5);
        Assert.Equal(2f, shared.GetFloat("_Speed"));
        Assert.Same(shared.shader, mine.shader);
        World.DestroyImmediate(mine); // a destroyed material counts as none
        Assert.False(renderer.material.IsDestroyed);
        Assert.NotSame(mine, renderer.material);
        // Taken before the clear, because a rising version is how a change of the mesh can be
        // noticed.
        int version = mesh.Version;
        mesh.Clear();
        Assert.Equal(0, mesh.vertexCount);
        Assert.Empty(mesh.Triangles);
        Assert.True(mesh.Version > version);
    }
}
