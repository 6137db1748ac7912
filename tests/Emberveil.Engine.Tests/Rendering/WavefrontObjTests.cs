/*
 * Feeds short model texts to WavefrontObj.Read and compares the mesh, or the exception, with
 * literal values. Two tests cover good input with and without vertex colours. The theory covers
 * bad input, where the message must name the model, the line and the cause.
 */
using System.Numerics;
using Xunit;

namespace Emberveil.Engine.Tests.Rendering;

public class WavefrontObjTests
{
    [Fact]
    public void Vertices_with_colours_and_polygon_faces_become_coloured_triangle_fans()
    {
        var mesh = WavefrontObj.Read("""
            # a square and a triangle
            o isle
            v 0 0 0 1 0 0
            v 1 0 0 0 1 0
            v 1 0.5 1 0 0 1
            v 0 0 1 1 1 1
            vn 0 1 0
            f 1//1 2//1 3//1 4//1
            f -4 -3 -1
            """, "isle");
        Assert.Equal("isle", mesh.Name);
        Assert.Equal(new[] { Vector3.Zero, new(1, 0, 0), new(1, 0.5f, 1), new(0, 0, 1) }, mesh.Vertices);
        // File indices count from 1 and mesh indices from 0. The square 1 2 3 4 fans out from its
        // first corner into 0,1,2 and 0,2,3. Negative indices count back from the newest vertex,
        // so with four read, -4 -3 -1 gives 0,1,3.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 0, 1, 3 }, mesh.Triangles);
        Assert.Equal(new Color32[] { new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), Color32.White }, mesh.Colors);
    }

    [Fact]
    public void Without_colours_the_mesh_has_none()
    {
        var mesh = WavefrontObj.Read("v 0 0 0\nv 1 0 0\nv 0 0 1\nf 1 2 3\n", "plain");
        Assert.Empty(mesh.Colors);
        Assert.Equal(3, mesh.Triangles.Length);
    }

    [Theory]
    [InlineData("v 0 0\n", "line 1: a vertex has 3 coordinates and optionally 3 colour parts")]
    [InlineData("v 0 0 x\n", "line 1: not a number")]
    [InlineData("v 0 0 NaN\n", "line 1: a coordinate is not finite")]
    [InlineData("v 0 0 0 2 0 0\n", "line 1: colour parts run from 0 to 1")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2\n", "line 3: a face has at least 3 vertices")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2 3\n", "line 3: vertex index 3 is outside the 2 vertices read so far")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2 0\n", "line 3: vertex index 0 is outside the 2 vertices read so far")]
    [InlineData("v 0 0 0\nf 1 1 -2\n", "line 2: vertex index -2 is outside the 1 vertices read so far")]
    public void A_malformed_model_fails_with_its_line(string text, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavefrontObj.Read(text, "bad"));
        // The whole message is compared, so changing its wording in the reader breaks these cases.
        Assert.Equal("model bad, " + reason, e.Message);
    }
}
