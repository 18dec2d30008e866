using System.Globalization;
using System.Numerics;
using Cannonfall;
using Cannonfall.Desktop.Rendering;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.Scenes;
using Cannonfall.Shop;
using Cannonfall.Tools.UiIcons;
using static Cannonfall.Tools.UiIcons.Shapes;

namespace Cannonfall.Tools.LookIcons;

/// <summary>
/// Renders the shop's icons from the look models in the game scene itself, with the game's own renderer, so an icon
/// always shows its model: for every item of both pages its normal icon and its chosen icon (the same picture with a
/// gold ring and a check badge), written where the scene's shop says (its unlockedP1 … unlockedClickedP2 and locked
/// sprites), plus the common locked icon (the first look's silhouette under a padlock). Each look is drawn alone,
/// 512 pixels square against a flat sky colour that is keyed out, and scaled down to 256 with smooth edges.
/// Needs a display: run tools/icons/remake-look-icons.sh.
/// </summary>
internal static class Program
{
    private const int RenderSize = 512, IconSize = RenderSize / 2;
    /// <summary>The sky while rendering: a colour no lit surface of a look takes, keyed out afterwards.</summary>
    private static readonly Color Key = new(1f, 0f, 1f);
    private static readonly Vector3 GunCentre = new(0f, -0.6f, -1.15f);
    private static readonly Vector3 ViewFrom = Vector3.Normalize(new Vector3(-3.4f, 2.1f, 3.0f));
    private const float ViewDistance = 6.8f, FieldOfView = 26f;

    public static int Main(string[] args)
    {
        string root = FindRepositoryRoot();
        string assets = Path.Combine(root, "src", "Cannonfall", "assets");
        string data = Path.Combine(Path.GetTempPath(), "cannonfall-icons-" + Guid.NewGuid().ToString("N"));
        var log = new GameLog(new ConsoleLogSink());
        try
        {
            using var runtime = new GameRuntime(new RuntimeOptions
            {
                DataDirectory = data,
                ScreenWidth = RenderSize,
                ScreenHeight = RenderSize,
                Log = log,
                Registry = ComponentRegistry.ForAssemblies(GameAssembly.Assembly),
                Scenes = new SceneCatalog(Path.Combine(root, "src", "Cannonfall", "scenes")),
                AssetDirectory = assets,
            });
            runtime.LoadSceneNow("Level1");
            ShopItemManager shop = Only<ShopItemManager>(runtime);
            CannonSelector selector = Only<CannonSelector>(runtime);
            Stage(runtime);

            using var snapshot = new WorldSnapshot(RenderSize, assets, log);
            Vector4[]? silhouette = null;
            for (int page = 0; page < 2; page++)
            {
                SceneObject?[] models = page == 0 ? selector.itemsP1 : selector.itemsP2;
                for (int i = 0; i < models.Length; i++)
                {
                    Vector4[] picture = Render(runtime, snapshot, models, i);
                    silhouette ??= picture;
                    Write(assets, (page == 0 ? shop.unlockedP1 : shop.unlockedP2)[i], c => Card(c, page, picture, chosen: false));
                    Write(assets, (page == 0 ? shop.unlockedClickedP1 : shop.unlockedClickedP2)[i], c => Card(c, page, picture, chosen: true));
                }
            }
            Write(assets, shop.locked, c => Locked(c, silhouette!));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static T Only<T>(GameRuntime runtime) where T : Component
    {
        var found = new List<T>();
        foreach (SceneObject r in runtime.RootObjects) r.GetComponentsInChildren(found, includeInactive: true);
        return found.Count == 1 ? found[0] : throw new InvalidOperationException($"Level1 has {found.Count} {typeof(T).Name} components; the icons need exactly one");
    }

    /// <summary>Leaves the cannon and the sun, puts a camera where it sees the gun's looks from the front left and turns the sun to light that side.</summary>
    private static void Stage(GameRuntime runtime)
    {
        foreach (SceneObject r in runtime.RootObjects)
            if (r.Name is not ("Cannon" or "Sun")) r.SetActive(false);
        runtime.FindByPath("Cannon/Gun/Barrel/MuzzleFlash")?.SetActive(false);
        SceneObject gun = runtime.FindByPath("Cannon/Gun") ?? throw new InvalidOperationException("Level1 has no Cannon/Gun");
        Vector3 centre = gun.Transform.LocalToWorldPoint(GunCentre);

        SceneObject eye = runtime.CreateObject("IconCamera");
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.Position = centre + ViewFrom * ViewDistance;
        eye.Transform.LookAt(centre, Vector3.UnitY);
        Camera camera = eye.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.skyTop = camera.skyHorizon = Key;

        SceneObject sun = runtime.FindByPath("Sun") ?? throw new InvalidOperationException("Level1 has no Sun");
        sun.Transform.LookAt(sun.Transform.Position - Vector3.Normalize(ViewFrom + new Vector3(-0.9f, 1.4f, -0.6f)), Vector3.UnitY);
    }

    /// <summary>Model <paramref name="index"/> alone, keyed and scaled down: straight-alpha colours, rows from the top.</summary>
    private static Vector4[] Render(GameRuntime runtime, WorldSnapshot snapshot, SceneObject?[] models, int index)
    {
        foreach (SceneObject?[] page in new[] { Only<CannonSelector>(runtime).itemsP1, Only<CannonSelector>(runtime).itemsP2 })
            foreach (SceneObject? m in page) m?.SetActive(false);
        SceneObject model = models[index] ?? throw new InvalidOperationException($"the selector has no model {index + 1}");
        model.SetActive(true);
        snapshot.Capture(runtime);
        byte[] rgba = snapshot.Capture(runtime);

        var picture = new Vector4[IconSize * IconSize];
        for (int y = 0; y < IconSize; y++)
            for (int x = 0; x < IconSize; x++)
            {
                Vector3 sum = Vector3.Zero;
                float covered = 0f;
                for (int sy = 0; sy < 2; sy++)
                    for (int sx = 0; sx < 2; sx++)
                    {
                        int o = ((y * 2 + sy) * RenderSize + x * 2 + sx) * 4;
                        if (rgba[o] == 255 && rgba[o + 1] == 0 && rgba[o + 2] == 255) continue;
                        sum += new Vector3(rgba[o], rgba[o + 1], rgba[o + 2]) / 255f;
                        covered++;
                    }
                picture[y * IconSize + x] = covered == 0f ? Vector4.Zero : new Vector4(sum / covered, covered / 4f);
            }
        return picture;
    }

    /// <summary>The item's card: page 1 blue, page 2 violet, a soft shadow under the gun; the chosen card adds a gold ring and a check.</summary>
    private static void Card(Canvas c, int page, Vector4[] picture, bool chosen)
    {
        Vector4 top = page == 0 ? Hex("#3a6db5") : Hex("#7a3db0"), bottom = page == 0 ? Hex("#16294a") : Hex("#2a1240");
        c.Fill(RoundBox(P(0.5f, 0.5f), P(0.47f, 0.47f), 0.12f), top, (p, _) => Vector4.Lerp(top, bottom, Math.Clamp((p.Y - 0.05f) / 0.9f, 0f, 1f)));
        c.Fill(Subtract(RoundBox(P(0.5f, 0.5f), P(0.47f, 0.47f), 0.12f), RoundBox(P(0.5f, 0.5f), P(0.455f, 0.455f), 0.11f)), Hex("#ffffff", 0.25f));
        c.Fill(p => new Vector2((p.X - 0.5f) / 0.34f, (p.Y - 0.8f) / 0.065f).Length() - 1f, Hex("#000000", 0.3f));
        c.Over(picture);
        if (!chosen) return;
        c.Fill(Subtract(RoundBox(P(0.5f, 0.5f), P(0.47f, 0.47f), 0.12f), RoundBox(P(0.5f, 0.5f), P(0.43f, 0.43f), 0.09f)), Hex("#ffd54f"));
        c.Fill(Circle(P(0.815f, 0.185f), 0.125f), Hex("#ffffff"));
        c.Fill(Circle(P(0.815f, 0.185f), 0.1f), Hex("#2fbf4f"));
        c.Fill(Line(P(0.76f, 0.19f), P(0.8f, 0.235f), 0.035f), Hex("#ffffff"));
        c.Fill(Line(P(0.8f, 0.235f), P(0.875f, 0.14f), 0.035f), Hex("#ffffff"));
    }

    /// <summary>Every locked item: a dark card, the first look's shape in shadow, a padlock.</summary>
    private static void Locked(Canvas c, Vector4[] silhouette)
    {
        Vector4 top = Hex("#2a3344"), bottom = Hex("#141a24");
        c.Fill(RoundBox(P(0.5f, 0.5f), P(0.47f, 0.47f), 0.12f), top, (p, _) => Vector4.Lerp(top, bottom, Math.Clamp((p.Y - 0.05f) / 0.9f, 0f, 1f)));
        c.Fill(Subtract(RoundBox(P(0.5f, 0.5f), P(0.47f, 0.47f), 0.12f), RoundBox(P(0.5f, 0.5f), P(0.455f, 0.455f), 0.11f)), Hex("#ffffff", 0.12f));
        Vector4 shade = Hex("#3a465a");
        c.Over([.. silhouette.Select(p => shade with { W = p.W * 0.9f })]);
        c.Fill(Circle(P(0.5f, 0.52f), 0.21f), Hex("#000000", 0.35f));
        c.Fill(Arc(P(0.5f, 0.47f), 0.085f, 0.04f, -MathF.PI, 0f), Hex("#c9d2df"));
        c.Fill(Line(P(0.415f, 0.47f), P(0.415f, 0.5f), 0.04f), Hex("#c9d2df"));
        c.Fill(Line(P(0.585f, 0.47f), P(0.585f, 0.5f), 0.04f), Hex("#c9d2df"));
        c.Fill(RoundBox(P(0.5f, 0.59f), P(0.14f, 0.105f), 0.03f), Hex("#ffca28"), (p, f) => Vector4.Lerp(Hex("#ffe082"), Hex("#f9a825"), Math.Clamp((p.Y - 0.49f) / 0.2f, 0f, 1f)));
        c.Fill(Circle(P(0.5f, 0.575f), 0.025f), Hex("#5d4200"));
        c.Fill(Line(P(0.5f, 0.58f), P(0.5f, 0.63f), 0.02f), Hex("#5d4200"));
    }

    private static void Write(string assets, Cannonfall.Engine.UI.Sprite? sprite, Action<Canvas> paint)
    {
        if (sprite is null) throw new InvalidOperationException("the shop names no sprite for an icon");
        string path = Path.Combine(assets, sprite.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var canvas = new Canvas(IconSize);
        paint(canvas);
        Png.Write(path, IconSize, IconSize, canvas.ToRgba());
        Console.WriteLine(sprite.Path);
    }

    private static Vector2 P(float x, float y) => new(x, y);

    private static Vector4 Hex(string hex, float alpha = 1f)
    {
        uint v = uint.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Vector4(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, alpha);
    }

    private static string FindRepositoryRoot()
    {
        for (string? dir = Directory.GetCurrentDirectory(); dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Cannonfall.slnx"))) return dir;
        throw new InvalidOperationException("run from inside the repository (no Cannonfall.slnx found above the current folder)");
    }
}
