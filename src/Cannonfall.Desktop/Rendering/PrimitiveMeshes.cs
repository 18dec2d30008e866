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
        Recentre(ref mesh);
        return mesh;
    }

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
