using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

/// <summary>The game's stock shaders, from the content folder, as tests draw with them.</summary>
public static class TestShaders
{
    public const string StandardPath = Shader.StandardPath;
    public const string CarBodyPath = "Shaders/CarBody";
    public const string LampGlassPath = "Shaders/LampGlass";
    public const string VertexColorBlendedPath = "Shaders/VertexColorBlended";
    public const string VertexColorUnlitPath = "Shaders/VertexColorUnlit";

    /// <summary>A vertex shader of a test's own shaders: the position through <c>mvp</c>, the texture coordinate on as <c>uv</c>.</summary>
    public const string UvVertexSource = "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nuniform mat4 mvp;\nout vec2 uv;\nvoid main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";

    public static Shader Standard => Find(StandardPath);

    public static Shader CarBody => Find(CarBodyPath);

    public static Shader LampGlass => Find(LampGlassPath);

    public static Shader VertexColorBlended => Find(VertexColorBlendedPath);

    public static Shader VertexColorUnlit => Find(VertexColorUnlitPath);

    private static Shader Find(string path) => Shader.Find(path) ?? throw new InvalidOperationException($"{path}.shader is not in the content folder.");
}
