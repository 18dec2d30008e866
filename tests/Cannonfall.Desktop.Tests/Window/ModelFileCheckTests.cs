/*
 * Feeds small model files to ModelFileCheck.Problem, which returns null for a file it accepts and
 * otherwise a phrase saying what is wrong. The check works on a path, so Write puts each text into
 * a directory made for the test and removed in Dispose.
 */
using Cannonfall.Desktop.Rendering;

namespace Cannonfall.Desktop.Tests.Window;

public sealed class ModelFileCheckTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cf-models-" + Guid.NewGuid().ToString("N"));

    public ModelFileCheckTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string name, string content)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, content);
        return path;
    }

    private const string Corners = "v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvn 0 0 -1\n";

    /// <summary>
    /// Accepted forms: all three indices, the texture index left out, and corners parted by tabs or
    /// doubled blanks with one trailing.
    /// </summary>
    [Theory]
    [InlineData("f 1/1/1 2/1/1 3/1/1")]
    [InlineData("f 1//1 2//1 3//1")]
    [InlineData("f  1/1/1\t2/1/1 3/1/1 ")]
    public void An_obj_whose_faces_all_have_normals_is_accepted(string face)
        => Assert.Null(ModelFileCheck.Problem(Write("ok.obj", Corners + face + "\n")));

    /// <summary>raylib's OBJ reader crashes the whole process on these; they must never reach it.</summary>
    [Theory]
    [InlineData("f 1 2 3")]
    [InlineData("f 1/1 2/1 3/1")]
    [InlineData("f 1/1/1 2/1/ 3/1/1")]
    public void An_obj_with_a_face_corner_without_a_normal_is_refused_naming_the_line(string face)
        => Assert.Equal("has a face without vertex normals on line 7, which raylib cannot load",
            ModelFileCheck.Problem(Write("bad.obj", Corners + "f 1/1/1 2/1/1 3/1/1\n" + face + "\n")));

    [Fact]
    public void Missing_broken_and_unknown_files_are_named_for_what_they_are()
    {
        Assert.Equal("is missing", ModelFileCheck.Problem(Path.Combine(dir, "none.glb")));
        Assert.Equal("is not a readable glTF file", ModelFileCheck.Problem(Write("a.gltf", "{\"asset\": ")));
        // A binary glTF file begins with the letters glTF, and this content does not.
        Assert.Equal("is not a binary glTF file", ModelFileCheck.Problem(Write("b.glb", "PK\u0003\u0004")));
        Assert.Equal("has no faces", ModelFileCheck.Problem(Write("c.obj", Corners)));
        Assert.Equal("has an unknown model type '.fbx' (glTF or OBJ)", ModelFileCheck.Problem(Write("d.fbx", "x")));
        // Valid JSON with an asset version is enough here, though it holds no mesh; an OBJ without
        // faces is refused.
        Assert.Null(ModelFileCheck.Problem(Write("e.gltf", "{\"asset\": {\"version\": \"2.0\"}}")));
    }
}
