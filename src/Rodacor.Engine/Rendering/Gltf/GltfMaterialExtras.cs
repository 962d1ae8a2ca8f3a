using System.Text.Json.Nodes;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering.Gltf;

/// <summary>
/// What a material keeps in its glTF extras beyond the base colour: the shader by asset path
/// (<c>"shader": "Shaders/CarBody"</c>) and further named colours and floats
/// (<c>"colors": {"_TintColor": [r, g, b, a]}</c>, <c>"floats": {...}</c>). Other programs ignore
/// them; a file without them reads with the standard shader.
/// </summary>
internal static class GltfMaterialExtras
{
    public const string ShaderKey = "shader";
    public const string ColorsKey = "colors";
    public const string FloatsKey = "floats";

    /// <summary>Applies the extras of a material to <paramref name="made"/>; a bad entry is a <see cref="ContentException"/> naming the file.</summary>
    public static void Apply(JsonNode? extras, Material made, string file, Func<string, Shader?> findShader)
    {
        if (extras is not JsonObject obj)
        {
            return;
        }
        string Where(string what) => $"material {made.name}: {what}";
        if (obj[ShaderKey] is { } shaderNode)
        {
            var path = shaderNode is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
            Shader? shader;
            try
            {
                shader = path is null ? null : findShader(path);
            }
            catch (ContentException e)
            {
                throw new ContentException(file, null, Where($"its shader {path} cannot be used: {e.Message}"), e);
            }
            made.shader = shader
                ?? throw new ContentException(file, null, Where($"unknown shader {shaderNode.ToJsonString()}: no such .shader file (shaders are named by asset path, as in \"{Shader.StandardPath}\")."));
        }
        if (obj[ColorsKey] is JsonObject colors)
        {
            foreach (var (key, node) in colors)
            {
                if (node is not JsonArray { Count: 3 or 4 } array || !TryNumbers(array, out var c))
                {
                    throw new ContentException(file, null, Where($"colour {key} is not a list of 3 or 4 numbers."));
                }
                made.SetColor(key, new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f));
            }
        }
        if (obj[FloatsKey] is JsonObject floats)
        {
            foreach (var (key, node) in floats)
            {
                if (node is not JsonValue value || !value.TryGetValue<double>(out var d) || !double.IsFinite(d))
                {
                    throw new ContentException(file, null, Where($"float {key} is not a number."));
                }
                made.SetFloat(key, (float)d);
            }
        }
    }

    private static bool TryNumbers(JsonArray array, out float[] values)
    {
        values = new float[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonValue v || !v.TryGetValue<double>(out var d) || !double.IsFinite(d))
            {
                return false;
            }
            values[i] = (float)d;
        }
        return true;
    }
}
