/*
 * Lays out a fixed test scene whose only variable is the number of boxes. The constructor works
 * out a position and a colour for each box from its index alone, with no random source, so equal
 * counts give equal scenes. Build then turns those two lists and the static constants into objects
 * in a runtime, passing everything that has a mesh through Add. It only reads the stored layout.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;

namespace Cannonfall.Bench.Rendering;

/// <summary>
/// The measured scene: a ground plane, a table (top and four legs), a ball and <see cref="BoxCount"/> coloured boxes
/// stacked in layers on the table, the sun with shadows and a camera framing it in portrait. The same layout is built
/// twice: as engine objects for our renderer, and as plain arrays of raylib matrices for the bare draw.
/// </summary>
internal sealed class BenchScene
{
    private const float Box = 0.18f;
    /// <summary>
    /// Centre-to-centre distance in a layer; with boxes 0.18 wide it leaves a gap of 0.04 between
    /// neighbours.
    /// </summary>
    private const float Pitch = 0.22f;
    private const int PerRow = 12;
    private const int Rows = 8;

    /// <summary>
    /// A count of zero or less leaves both lists empty, so Build then makes only the fixed objects.
    /// </summary>
    public BenchScene(int boxCount)
    {
        BoxCount = boxCount;
        for (int i = 0; i < boxCount; i++)
        {
            // A layer holds 12 x 8 = 96 boxes. Box 99 falls in layer 1 at place 3, so x = (3 -
            // 5.5) * 0.22 = -0.55, y = 1.075 + 0.09 + 0.185 = 1.35 and z = -0.77 + 0.5 = -0.27.
            int layer = i / (PerRow * Rows), inLayer = i % (PerRow * Rows);
            float x = (inLayer % PerRow - (PerRow - 1) / 2f) * Pitch;
            float z = (inLayer / PerRow - (Rows - 1) / 2f) * Pitch;
            // Half a box lifts the lowest layer onto the table top; the extra 0.005 keeps stacked
            // faces from touching.
            float y = TableTop + Box / 2 + layer * (Box + 0.005f);
            BoxPositions.Add(new Vector3(x, y, z + TableZ));
            // Each remainder is divided by its largest value, so every channel stays within 0.3 to
            // 1. Box 1 gives remainders 4, 4 and 2, hence about 0.58, 0.77 and 0.65. The moduli
            // 11, 7 and 5 share no factor, so the colours repeat only after 385 boxes.
            BoxColors.Add(new Color(0.3f + 0.7f * (i * 37 % 11) / 10f, 0.3f + 0.7f * (i * 53 % 7) / 6f, 0.3f + 0.7f * (i * 17 % 5) / 4f));
        }
    }

    /// <summary>
    /// Must agree with the first entry of TableParts: centre height 1.0 plus half the thickness of
    /// 0.15.
    /// </summary>
    public const float TableTop = 1.075f;
    public const float TableZ = 0.5f;

    public int BoxCount { get; }
    /// <summary>
    /// Runs parallel to BoxColors: the same index in both means the same box.
    /// </summary>
    public List<Vector3> BoxPositions { get; } = [];
    public List<Color> BoxColors { get; } = [];
    public static float BoxSize => Box;

    /// <summary>Table parts as (centre, size).</summary>
    public static readonly (Vector3 Centre, Vector3 Size)[] TableParts =
    [
        (new Vector3(0, 1.0f, TableZ), new Vector3(3.2f, 0.15f, 2.0f)),
        (new Vector3(-1.45f, 0.47f, TableZ - 0.85f), new Vector3(0.14f, 0.94f, 0.14f)),
        (new Vector3(1.45f, 0.47f, TableZ - 0.85f), new Vector3(0.14f, 0.94f, 0.14f)),
        (new Vector3(-1.45f, 0.47f, TableZ + 0.85f), new Vector3(0.14f, 0.94f, 0.14f)),
        (new Vector3(1.45f, 0.47f, TableZ + 0.85f), new Vector3(0.14f, 0.94f, 0.14f)),
    ];

    public static readonly Color Wood = new(0.63f, 0.41f, 0.25f);
    public static readonly Color Grass = new(0.5f, 0.68f, 0.35f);
    public static readonly Color BallColor = new(0.22f, 0.28f, 0.31f);
    /// <summary>
    /// The height is half of BallSize, so the two change together.
    /// </summary>
    public static readonly Vector3 BallPosition = new(-1.05f, 0.35f, -1.9f);
    public const float BallSize = 0.7f;
    public const float GroundScale = 8f;
    public static readonly Vector3 CameraPosition = new(0, 3.6f, -7.4f);
    public static readonly Vector3 CameraEuler = new(18, 0, 0);
    public static readonly Vector3 SunEuler = new(45, -60, 0);
    public const float FieldOfView = 55f;
    public static readonly Color SkyTop = new(0.25f, 0.5f, 0.82f);
    public static readonly Color SkyHorizon = new(0.86f, 0.92f, 0.97f);

    /// <summary>Puts the scene into <paramref name="runtime"/> as objects with renderers, a light and the main camera.</summary>
    public void Build(GameRuntime runtime)
    {
        SceneObject cam = runtime.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = CameraPosition;
        cam.Transform.EulerAngles = CameraEuler;
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.skyTop = SkyTop;
        camera.skyHorizon = SkyHorizon;

        SceneObject sun = runtime.CreateObject("Sun");
        sun.Transform.EulerAngles = SunEuler;
        sun.AddComponent<Light>();

        Add(runtime, "Ground", PrimitiveMesh.Plane, Vector3.Zero, new Vector3(GroundScale), new Material { color = Grass, smoothness = 0.05f }, castShadows: false);
        // One material serves all the table parts, while each box below gets its own because the
        // colours differ.
        var wood = new Material { color = Wood, smoothness = 0.25f };
        foreach (var (centre, size) in TableParts) Add(runtime, "Table", PrimitiveMesh.Cube, centre, size, wood, castShadows: true);
        Add(runtime, "Ball", PrimitiveMesh.Sphere, BallPosition, new Vector3(BallSize), new Material { color = BallColor, smoothness = 0.85f }, castShadows: true);
        for (int i = 0; i < BoxCount; i++)
            Add(runtime, "Box", PrimitiveMesh.Cube, BoxPositions[i], new Vector3(Box), new Material { color = BoxColors[i], smoothness = 0.45f }, castShadows: true);
    }

    private static void Add(GameRuntime runtime, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Material material, bool castShadows)
    {
        SceneObject o = runtime.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        r.castShadows = castShadows;
    }
}
