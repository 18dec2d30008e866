using System.Numerics;
using Cannonfall.Engine.Rendering;
using Raylib_cs;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// The built-in shapes as GPU meshes, each 1 unit across and centred on its object (the plane 10 x 10, facing
/// up), as <see cref="PrimitiveMesh"/> promises. Every shape exists twice: instanced drawing switches on
/// per-instance attributes in a mesh's vertex array and never switches them off, which would corrupt a mesh
/// that is also drawn one at a time, so instanced draws get their own copy.
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    public const int KindCount = (int)PrimitiveMesh.Cone + 1;

    private readonly Mesh[] single = new Mesh[KindCount];
    private readonly Mesh[] instanced = new Mesh[KindCount];

    public PrimitiveMeshes()
    {
        for (int k = (int)PrimitiveMesh.Cube; k <= (int)PrimitiveMesh.Cone; k++)
        {
            single[k] = Make((PrimitiveMesh)k);
            instanced[k] = Make((PrimitiveMesh)k);
        }
    }

    public static bool IsPrimitive(PrimitiveMesh kind) => kind is >= PrimitiveMesh.Cube and <= PrimitiveMesh.Cone;

    public Mesh Single(PrimitiveMesh kind) => single[(int)kind];

    public Mesh Instanced(PrimitiveMesh kind) => instanced[(int)kind];

    private static Mesh Make(PrimitiveMesh kind)
    {
        Mesh mesh = kind switch
        {
            PrimitiveMesh.Cube => Raylib.GenMeshCube(1f, 1f, 1f),
            PrimitiveMesh.Sphere => Raylib.GenMeshSphere(0.5f, 16, 24),
            PrimitiveMesh.Cylinder => Raylib.GenMeshCylinder(0.5f, 1f, 24),
            PrimitiveMesh.Plane => Raylib.GenMeshPlane(10f, 10f, 1, 1),
            PrimitiveMesh.Cone => Raylib.GenMeshCone(0.5f, 1f, 24),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a built-in shape"),
        };
        mesh = Indexed(mesh);
        Recentre(ref mesh);
        return mesh;
    }

    /// <summary>
    /// The same triangles through an index buffer, each distinct corner (position, normal, texture coordinate) stored
    /// once. raylib lays out its spheres, cylinders and cones as loose triangles, three corners each, and the software
    /// rasteriser shades every vertex it is given on the one thread that issues the draws: a sphere's 2 304 corners
    /// are 425 distinct vertices. Meshes that already have indices, or too many corners for 16-bit indices, are
    /// returned as they are.
    /// </summary>
    private static Mesh Indexed(Mesh mesh)
    {
        int n = mesh.VertexCount;
        if (mesh.Indices != null || mesh.Normals == null || mesh.TexCoords == null || n == 0) return mesh;
        var welded = new Mesh
        {
            TriangleCount = mesh.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(n * sizeof(ushort))),
        };
        int count = Weld(new ReadOnlySpan<float>(mesh.Vertices, n * 3), new ReadOnlySpan<float>(mesh.Normals, n * 3),
            new ReadOnlySpan<float>(mesh.TexCoords, n * 2), new Span<float>(welded.Vertices, n * 3),
            new Span<float>(welded.Normals, n * 3), new Span<float>(welded.TexCoords, n * 2), new Span<ushort>(welded.Indices, n));
        if (count < 0)
        {
            Raylib.MemFree(welded.Vertices);
            Raylib.MemFree(welded.Normals);
            Raylib.MemFree(welded.TexCoords);
            Raylib.MemFree(welded.Indices);
            return mesh;
        }
        welded.VertexCount = count;
        Raylib.UploadMesh(ref welded, false);
        Raylib.UnloadMesh(mesh);
        return welded;
    }

    /// <summary>
    /// Welds loose corners: writes each distinct (position, normal, texture coordinate) once to the outputs, in the
    /// order first met, and for every input corner its index among them. Returns the number of distinct corners, or
    /// -1 when there are more than 16-bit indices can name (the outputs then hold nothing useful). The outputs must be
    /// as long as the inputs.
    /// </summary>
    internal static int Weld(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<float> texCoords,
        Span<float> weldedPositions, Span<float> weldedNormals, Span<float> weldedTexCoords, Span<ushort> indices)
    {
        int n = positions.Length / 3;
        var seen = new Dictionary<Corner, ushort>(n);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            ReadOnlySpan<float> p = positions.Slice(3 * i, 3), q = normals.Slice(3 * i, 3), t = texCoords.Slice(2 * i, 2);
            var corner = new Corner(p[0], p[1], p[2], q[0], q[1], q[2], t[0], t[1]);
            if (!seen.TryGetValue(corner, out ushort index))
            {
                if (count > ushort.MaxValue) return -1;
                index = (ushort)count++;
                seen.Add(corner, index);
                p.CopyTo(weldedPositions.Slice(3 * index, 3));
                q.CopyTo(weldedNormals.Slice(3 * index, 3));
                t.CopyTo(weldedTexCoords.Slice(2 * index, 2));
            }
            indices[i] = index;
        }
        return count;
    }

    private readonly record struct Corner(float X, float Y, float Z, float NX, float NY, float NZ, float U, float V);

    /// <summary>raylib builds cylinders and cones standing on y = 0; move every shape's box centre to the origin.</summary>
    private static void Recentre(ref Mesh mesh)
    {
        BoundingBox box = Raylib.GetMeshBoundingBox(mesh);
        Vector3 centre = (box.Min + box.Max) * 0.5f;
        if (centre.LengthSquared() < 1e-10f) return;
        float* v = mesh.Vertices;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            v[i * 3] -= centre.X;
            v[i * 3 + 1] -= centre.Y;
            v[i * 3 + 2] -= centre.Z;
        }
        Raylib.UpdateMeshBuffer(mesh, 0, v, mesh.VertexCount * 3 * sizeof(float), 0);
    }

    public void Dispose()
    {
        for (int k = (int)PrimitiveMesh.Cube; k <= (int)PrimitiveMesh.Cone; k++)
        {
            Raylib.UnloadMesh(single[k]);
            Raylib.UnloadMesh(instanced[k]);
        }
    }
}
