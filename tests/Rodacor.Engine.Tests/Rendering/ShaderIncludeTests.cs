/*
 * Checks that #include lines in shader sources are replaced by the text of the files they name,
 * and that bad ones stop the load. A helper lays out a shader in a subfolder together with any
 * library files, and the tests then load it and compare the finished source or the exception.
 * Paths are relative to the including file. A final test looks at the stock shaders to see that
 * shared lighting code ends up in each just once.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Assets;

namespace Rodacor.Engine.Tests.Rendering;

public class ShaderIncludeTests
{
    private const string Vs = "#version 330\nvoid main() { gl_Position = vec4(0.0); }\n";

    /// <summary>A content folder with <c>Shaders/Lit.shader</c> over <c>Shaders/Lit.fs</c> (<paramref name="fragment"/>) and the other files given.</summary>
    private static ContentFolder Lit(string fragment, params (string path, string text)[] files)
    {
        var content = new ContentFolder();
        // Writing a file does not create its folder, so each folder is made first. For a file at
        // the top, such as Outside.glsl, the later call finds the content root already there and
        // does nothing.
        Directory.CreateDirectory(Path.Combine(content.root, "Shaders"));
        File.WriteAllText(Path.Combine(content.root, "Shaders", "Lit.vs"), Vs);
        File.WriteAllText(Path.Combine(content.root, "Shaders", "Lit.fs"), fragment);
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(content.root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        content.Write("Shaders/Lit.shader", "{'vertex': 'Lit.vs', 'fragment': 'Lit.fs'}");
        return content;
    }

    /// <summary>
    /// Surface pulls in Detail from its own folder and Common from one level up, so both land ahead
    /// of Surface's text. The second request for Common, indented and with a trailing comment, adds
    /// no text and leaves the empty line before main. Detail ends in a line break and Surface does
    /// not, yet each is followed by exactly one.
    /// </summary>
    [Fact]
    public void Includes_nest_relative_to_the_including_file_and_a_shared_file_is_inlined_once()
    {
        using var content = Lit(
            "#version 330\n#include \"Lib/Surface.glsl\"\n  #include \"Common.glsl\" // again: already there\nvoid main() {}\n",
            ("Shaders/Common.glsl", "float common() { return 1.0; }\n"),
            ("Shaders/Lib/Surface.glsl", "#include \"Detail.glsl\"\n#include \"../Common.glsl\"\nfloat surface() { return detail() + common(); }"),
            ("Shaders/Lib/Detail.glsl", "float detail() { return 2.0; }\n"));

        var shader = content.database.LoadOrThrow<Shader>("Shaders/Lit");

        Assert.Equal(
            "#version 330\nfloat detail() { return 2.0; }\nfloat common() { return 1.0; }\nfloat surface() { return detail() + common(); }\n\nvoid main() {}\n",
            shader.fragmentSource);
        Assert.Equal(Vs, shader.vertexSource);
    }

    [Theory]
    [InlineData("#include \"Missing.glsl\"", "Lit.fs line 2 includes Missing.glsl", "Missing.glsl")]
    [InlineData("#include \"Lib/Loop.glsl\"", "Lib/Back.glsl line 1 includes Lib/Loop.glsl", "Lit.fs → Lib/Loop.glsl → Lib/Back.glsl → Lib/Loop.glsl")]
    [InlineData("#include \"Lit.fs\"", "Lit.fs line 2 includes Lit.fs", "already being included")]
    [InlineData("#include \"../../Outside.glsl\"", "Lit.fs line 2 includes ../../Outside.glsl", "outside the content folder")]
    [InlineData("#include \"/etc/passwd\"", "Lit.fs line 2 includes \"/etc/passwd\"", "outside the content folder")]
    [InlineData("#include Lighting.glsl", "Lit.fs line 2: expected #include \"File.glsl\"", "")]
    public void A_bad_include_is_refused_naming_the_shader_and_the_file(string line, string where, string problem)
    {
        using var content = Lit(
            "#version 330\n" + line + "\nvoid main() {}\n",
            ("Shaders/Lib/Loop.glsl", "#include \"Back.glsl\"\n"),
            ("Shaders/Lib/Back.glsl", "#include \"Loop.glsl\"\n"),
            ("Outside.glsl", "float outside;\n"));

        var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<Shader>("Shaders/Lit"));

        // Wherever the bad line is, the exception points at the shader file's fragment setting;
        // the included file appears only in the problem text.
        Assert.Equal(("Shaders/Lit.shader", "$.fragment"), (e.file, e.place));
        Assert.Contains(where, e.problem, StringComparison.Ordinal);
        Assert.Contains(problem, e.problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(TestShaders.StandardPath)]
    [InlineData(TestShaders.CarBodyPath)]
    public void The_stock_lit_shaders_share_one_lighting_file(string path)
    {
        var source = Shader.Find(path)!.fragmentSource;

        Assert.DoesNotContain("#include", source, StringComparison.Ordinal);
        // Splitting on the signature yields one more piece than there are occurrences, so a single
        // piece after Skip(1) means exactly one definition.
        Assert.Single(source.Split("float sunlit(").Skip(1));
        Assert.Single(source.Split("vec3 fogged(").Skip(1));
    }
}
