using System.Reflection;
using System.Runtime.CompilerServices;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Rendering;
using Cannonfall.Flow;
using Cannonfall.Shooting;
using Cannonfall.Tests.Support;
using Cannonfall.TestSupport;

namespace Cannonfall.Tests;

/// <summary>
/// The game's scenes are read once: each later load (every wave is a load of "Level1") builds the scene again from what
/// was read. The shipped scenes built that way are twins of their first build, and nothing a wave changes reaches the next.
/// </summary>
public sealed class KeptSceneTests
{
    [Theory]
    [MemberData(nameof(SceneValidationTests.SceneFiles), MemberType = typeof(SceneValidationTests))]
    public void Every_shipped_scene_built_again_from_what_was_read_is_a_twin_of_its_first_build(string relativePath)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            SceneDirectory = SceneValidationTests.SourceSceneDirectory,
            AssetDirectory = GameAssembly.AssetDirectory,
            ComponentAssemblies = [GameAssembly.Assembly],
        });
        string file = Path.Combine(SceneValidationTests.SourceSceneDirectory, relativePath);

        (IReadOnlyList<SceneObject> first, Func<IReadOnlyList<SceneObject>> again) = Builds(host.Runtime, file);
        IReadOnlyList<SceneObject> second = again();
        SceneTwins twins = SceneTwins.Check(first, second);

        Assert.True(twins.ComponentCount > 0);
        Assert.DoesNotContain(second, o => o.Name.EndsWith("(Clone)", StringComparison.Ordinal));
    }

    /// <summary>The roots of the engine's first build of <paramref name="file"/> and a way to build it again from what was
    /// read, through the engine's loader (internal to it: the game's tests reach it by reflection).</summary>
    private static (IReadOnlyList<SceneObject> First, Func<IReadOnlyList<SceneObject>> Again) Builds(GameRuntime runtime, string file)
    {
        Type loader = typeof(GameRuntime).Assembly.GetType("Cannonfall.Engine.Scenes.SceneLoader", throwOnError: true)!;
        MethodInfo read = loader.GetMethod("Read", BindingFlags.NonPublic | BindingFlags.Static) ?? throw new MissingMethodException("SceneLoader.Read");
        ITuple result;
        try
        {
            result = (ITuple)read.Invoke(null, [runtime, file])!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
        object blueprint = result[1]!;
        MethodInfo build = blueprint.GetType().GetMethod("Build") ?? throw new MissingMethodException("SceneBlueprint.Build");
        return (Roots(result[0]!), () => Roots(build.Invoke(blueprint, [runtime])!));
    }

    private static IReadOnlyList<SceneObject> Roots(object scene) => (IReadOnlyList<SceneObject>)scene.GetType().GetProperty("Roots")!.GetValue(scene)!;

    /// <summary>Loads built from a kept scene so far (the engine's internal count).</summary>
    private static int KeptSceneCopies(GameRuntime runtime)
        => (int)typeof(GameRuntime).GetProperty("KeptSceneCopies", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(runtime)!;

    [Fact]
    public void A_cloth_colour_and_a_shared_material_changed_in_a_wave_are_as_the_file_gives_them_in_the_next()
    {
        using var level = new LevelHost();
        MeshRenderer Cloth() => level.Object("Table/TableCloth").GetComponent<MeshRenderer>()!;
        MeshRenderer Leg() => level.Object("Table/LegFrontLeft").GetComponent<MeshRenderer>()!;
        level.Step();
        Color clothGreen = Cloth().material!.color;
        Color legBrown = Leg().material!.color;

        // The palette holds the cloth's own green too: press until another colour shows.
        for (int press = 0; press < 20 && Cloth().material!.color == clothGreen; press++)
        {
            level.Host.Next(InputEvent.KeyPress(Key.Space));
            level.Step();
            level.Host.Next(InputEvent.KeyRelease(Key.Space));
            level.Step();
        }
        Assert.True(Cloth().HasOwnMaterial);
        Assert.NotEqual(clothGreen, Cloth().material!.color);
        // The legs share the scene's "tableLeg" material: a change through one shows on all of this wave's legs.
        Leg().material!.color = Color.White;
        Assert.Equal(Color.White, level.Object("Table/LegBackRight").GetComponent<MeshRenderer>()!.material!.color);

        GameManager.instance!.RestartScene();
        level.Step();

        Assert.Equal(1, KeptSceneCopies(level.Runtime));
        Assert.False(Cloth().HasOwnMaterial);
        Assert.Equal(clothGreen, Cloth().material!.color);
        Assert.Equal(legBrown, Leg().material!.color);
        Assert.Same(Leg().material, level.Object("Table/LegBackRight").GetComponent<MeshRenderer>()!.material);
        Assert.Equal(default, Cloth().GetComponent<ColorSelector>()!.SelectedColor);
    }
}
