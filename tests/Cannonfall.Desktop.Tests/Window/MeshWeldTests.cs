using Cannonfall.Desktop.Rendering;

namespace Cannonfall.Desktop.Tests.Window;

/// <summary>
/// Welding loose triangles into indexed ones: every triangle must come out with the very corners it went in with,
/// and corners that differ in any of position, normal or texture coordinate (a hard edge, a texture seam) must stay
/// apart.
/// </summary>
public sealed class MeshWeldTests
{
    /// <summary>A grid of quads as loose triangles, three corners each; <paramref name="seam"/> gives the last column's
    /// corners their own texture coordinate, as the seam of a sphere has.</summary>
    private static (float[] P, float[] N, float[] T) Grid(int columns, int rows, bool seam)
    {
        var p = new List<float>();
        var n = new List<float>();
        var t = new List<float>();
        void Corner(int x, int y, bool last)
        {
            p.AddRange([x, 0f, y]);
            n.AddRange([0f, 1f, 0f]);
            t.AddRange([last && seam ? 1f : x / (float)columns, y / (float)rows]);
        }
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                bool last = x == columns - 1;
                Corner(x, y, last); Corner(x + 1, y, last); Corner(x + 1, y + 1, last);
                Corner(x, y, last); Corner(x + 1, y + 1, last); Corner(x, y + 1, last);
            }
        return ([.. p], [.. n], [.. t]);
    }

    [Theory]
    // columns, rows, seam, distinct corners expected
    [InlineData(1, 1, false, 4)]
    [InlineData(24, 16, false, 25 * 17)]
    [InlineData(24, 16, true, 25 * 17 + 17)]
    public void Every_triangle_keeps_its_corners_and_shared_corners_are_stored_once(int columns, int rows, bool seam, int distinct)
    {
        (float[] p, float[] n, float[] t) = Grid(columns, rows, seam);
        int corners = p.Length / 3;
        float[] wp = new float[p.Length], wn = new float[n.Length], wt = new float[t.Length];
        ushort[] indices = new ushort[corners];

        int count = PrimitiveMeshes.Weld(p, n, t, wp, wn, wt, indices);

        Assert.Equal(distinct, count);
        for (int i = 0; i < corners; i++)
        {
            int w = indices[i];
            Assert.InRange(w, 0, count - 1);
            Assert.Equal(p.AsSpan(3 * i, 3).ToArray(), wp.AsSpan(3 * w, 3).ToArray());
            Assert.Equal(n.AsSpan(3 * i, 3).ToArray(), wn.AsSpan(3 * w, 3).ToArray());
            Assert.Equal(t.AsSpan(2 * i, 2).ToArray(), wt.AsSpan(2 * w, 2).ToArray());
        }
    }

    [Fact]
    public void More_corners_than_16_bit_indices_can_name_is_refused()
    {
        // 65 537 distinct points, each its own corner.
        int corners = ushort.MaxValue + 2;
        float[] p = new float[3 * corners], n = new float[3 * corners], t = new float[2 * corners];
        for (int i = 0; i < corners; i++) p[3 * i] = i;

        Assert.Equal(-1, PrimitiveMeshes.Weld(p, n, t, new float[p.Length], new float[n.Length], new float[t.Length], new ushort[corners]));
    }
}
