/*
 * Checks that a press of the space key draws a colour from a ColorSelector's palette, puts it on
 * the object's own material and logs it. Some tests load a table scene in which cloth and runner
 * share one material; the others build a single object through Picker. PressSpace supplies the
 * input, and ColourLines reads the draws back from the captured log, one line per draw.
 */
using System.Runtime.CompilerServices;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Rendering;
using Cannonfall.Shooting;

namespace Cannonfall.Tests.Shooting;

public sealed class ColorSelectorTests : IDisposable
{
    /// <summary>
    /// Has to equal the cloth's starting colour in the fixture scene, channel by channel, because
    /// the tests compare for equality. Each hex byte is divided by 255.
    /// </summary>
    private static readonly Color ClothGreen = new(0x2E / 255f, 0x7D / 255f, 0x32 / 255f);
    /// <summary>
    /// Must list the same colours as the fixture's palette. The entry with alpha 0.5 also shows
    /// that transparency survives the draw.
    /// </summary>
    private static readonly Color[] TablePalette =
    [
        new(0xC6 / 255f, 0x28 / 255f, 0x28 / 255f),
        new(0x15 / 255f, 0x65 / 255f, 0xC0 / 255f),
        new(0xF9 / 255f, 0xA8 / 255f, 0x25 / 255f),
        new(0.1f, 0.2f, 0.3f, 1f),
        new(1f, 0.5f, 0.25f, 0.5f),
    ];

    /// <summary>
    /// The fixed seed makes the host's random sequence repeatable, so a test that counts drawn
    /// colours gives the same result on each run.
    /// </summary>
    private readonly HeadlessHost host = new(new HeadlessOptions { ComponentAssemblies = [GameAssembly.Assembly], Seed = 7 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so the
    /// fixture is found in the source tree whatever the working directory is.
    /// </summary>
    private static string Fixture(string file, [CallerFilePath] string here = "")
        => Path.Combine(Path.GetDirectoryName(here)!, "..", "Fixtures", file);

    private MeshRenderer LoadTable(out MeshRenderer runner)
    {
        host.Runtime.LoadSceneNow(Fixture("ColorSelectorTable.json"));
        runner = host.Runtime.FindByPath("Table/TableRunner")!.GetComponent<MeshRenderer>()!;
        return host.Runtime.FindByPath("Table/TableCloth")!.GetComponent<MeshRenderer>()!;
    }

    /// <summary>
    /// Press and release get a frame each, so the next call is a fresh press and not a key still
    /// held.
    /// </summary>
    private void PressSpace()
    {
        host.Next(InputEvent.KeyPress(Key.Space));
        host.Step();
        host.Next(InputEvent.KeyRelease(Key.Space));
        host.Step();
    }

    /// <summary>
    /// Picks out the draws by the prefix of the colour's text form, leaving warnings and other log
    /// lines aside.
    /// </summary>
    private List<string> ColourLines() => host.Capture.Lines.Where(l => l.StartsWith("RGBA(", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Without_the_space_key_nothing_changes()
    {
        MeshRenderer cloth = LoadTable(out _);
        host.Step(5);
        // Sends a tap and the Enter key to show that input other than space does not trigger a
        // draw.
        host.Tap(new System.Numerics.Vector2(270, 480));
        host.Next(InputEvent.KeyPress(Key.Enter));
        host.Step(3);
        host.Next(InputEvent.KeyRelease(Key.Enter));
        host.Step(30);

        Assert.False(cloth.HasOwnMaterial);
        Assert.Equal(ClothGreen, cloth.material!.color);
        Assert.Empty(ColourLines());
    }

    [Fact]
    public void Each_press_draws_a_palette_colour_logs_it_and_shows_it()
    {
        MeshRenderer cloth = LoadTable(out _);
        host.Step();
        var seen = new HashSet<Color>();
        for (int press = 1; press <= 40; press++)
        {
            PressSpace();
            List<string> lines = ColourLines();
            // The line count has to grow by exactly one per press, which catches both missed and
            // doubled draws.
            Assert.Equal(press, lines.Count);
            Color shown = cloth.OwnMaterial.color;
            Assert.Contains(shown, TablePalette);
            Assert.Equal(shown.ToString(), lines[^1]);
            Assert.Equal(shown, cloth.GetComponent<ColorSelector>()!.SelectedColor);
            seen.Add(shown);
        }
        // The draw covers the whole list, first and last entries included.
        Assert.Equal(TablePalette.Length, seen.Count);
    }

    [Fact]
    public void Holding_the_space_key_draws_once()
    {
        LoadTable(out _);
        host.Next(InputEvent.KeyPress(Key.Space));
        // The key stays down for 20 frames, yet a single line is expected: the draw answers the
        // press, not the held state.
        host.Step(20);
        host.Next(InputEvent.KeyRelease(Key.Space));
        host.Step();

        Assert.Single(ColourLines());
    }

    [Fact]
    public void The_picked_colour_goes_on_an_own_material_copy_and_the_sharing_object_keeps_its_colour()
    {
        MeshRenderer cloth = LoadTable(out MeshRenderer runner);
        Material shared = runner.material!;
        // Establishes that both objects really share one material first; otherwise the later
        // difference would prove nothing.
        Assert.Same(shared, cloth.material);

        PressSpace();

        Assert.True(cloth.HasOwnMaterial);
        Assert.NotSame(shared, cloth.material);
        Assert.Contains(cloth.material!.color, TablePalette);
        Assert.Same(shared, runner.material);
        Assert.Equal(ClothGreen, runner.material!.color);
        Assert.False(runner.HasOwnMaterial);
    }

    /// <summary>
    /// Pairs a colour with its log text, rounded to three decimals. The byte 0x2E is 46, and 46 /
    /// 255 = 0.18039 gives 0.180; 0.9996 rounds up to 1.000 and 0.0005 to 0.001.
    /// </summary>
    public static TheoryData<float[], string> SingleColours => new()
    {
        { [0.1f, 0.2f, 0.3f, 1f], "RGBA(0.100, 0.200, 0.300, 1.000)" },
        { [1f, 0.5f, 0.25f, 0.5f], "RGBA(1.000, 0.500, 0.250, 0.500)" },
        { [0f, 0f, 0f, 0f], "RGBA(0.000, 0.000, 0.000, 0.000)" },
        { [0x2E / 255f, 0x7D / 255f, 0x32 / 255f, 1f], "RGBA(0.180, 0.490, 0.196, 1.000)" },
        { [0.12345f, 0.9996f, 0.0005f, 1f], "RGBA(0.123, 1.000, 0.001, 1.000)" },
    };

    [Theory]
    [MemberData(nameof(SingleColours))]
    public void A_one_colour_palette_sets_that_colour_at_every_press_and_logs_three_decimals(float[] rgba, string expectedLine)
    {
        var colour = new Color(rgba[0], rgba[1], rgba[2], rgba[3]);
        MeshRenderer renderer = Picker([colour]);

        for (int press = 0; press < 3; press++)
        {
            // Overwrites the colour before each press, so a press that did nothing would leave
            // magenta and fail the next check.
            renderer.OwnMaterial.color = Color.Magenta;
            PressSpace();
            Assert.Equal(colour, renderer.OwnMaterial.color);
        }
        Assert.Equal([expectedLine, expectedLine, expectedLine], ColourLines());
    }

    [Fact]
    public void An_empty_palette_changes_nothing_and_says_so_once()
    {
        var shared = new Material { color = ClothGreen };
        MeshRenderer renderer = Picker([], shared);

        // Three presses, so that a warning repeated per press would be counted below.
        PressSpace();
        PressSpace();
        PressSpace();

        // With nothing to draw, the renderer must stay on the shared material, without even an
        // unchanged copy.
        Assert.False(renderer.HasOwnMaterial);
        Assert.Equal(ClothGreen, shared.color);
        Assert.Empty(ColourLines());
        var warnings = host.Capture.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("no colours", warnings[0].Line);
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Builds one object whose selector holds the given colours, with a new material unless the
    /// caller wants to watch a shared one. The palette is set before the first frame, and that
    /// frame runs before the caller presses anything.
    /// </summary>
    private MeshRenderer Picker(List<Color> colours, Material? shared = null)
    {
        SceneObject o = host.Runtime.CreateObject("Carriage");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.material = shared ?? new Material();
        o.AddComponent<ColorSelector>().colors = colours;
        host.Step();
        return renderer;
    }
}
