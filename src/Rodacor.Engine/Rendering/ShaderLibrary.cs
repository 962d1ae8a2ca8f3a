using System.Text;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// The game's own shaders for code that has no asset database at hand (<see cref="Shader.Find"/>,
/// a material made without a shader): read once per process from the default content folder and
/// shared by every world. Shaders hold only settings and source text, so sharing them is safe;
/// any thread may ask.
/// </summary>
internal static class ShaderLibrary
{
    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, Shader?> s_byPath = new(StringComparer.Ordinal);
    private static string? s_root;

    public static Shader? Find(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        lock (s_lock)
        {
            if (s_byPath.TryGetValue(assetPath, out var known))
            {
                return known;
            }
            var shader = Load(s_root ??= AssetPaths.FindDefaultRoot(), assetPath);
            s_byPath[assetPath] = shader;
            return shader;
        }
    }

    /// <summary>Adds every shader read so far to <paramref name="into"/>.</summary>
    public static void CollectLoaded(ICollection<Shader> into)
    {
        lock (s_lock)
        {
            foreach (var shader in s_byPath.Values)
            {
                if (shader is not null)
                {
                    into.Add(shader);
                }
            }
        }
    }

    private static Shader? Load(string root, string assetPath)
    {
        try
        {
            AssetPaths.Validate(assetPath);
        }
        catch (ContentException)
        {
            return null;
        }
        var file = assetPath + ".shader";
        var path = AssetPaths.ResolveInside(AssetPaths.CanonicalRoot(root), file, assetPath);
        if (!File.Exists(path))
        {
            return null;
        }
        string Read(string relative)
        {
            var beside = AssetPaths.Beside(file, relative)
                ?? throw new ContentException(file, null, $"it names the file \"{relative}\", which lies outside the content folder.");
            AssetPaths.Validate(beside);
            var sourcePath = AssetPaths.ResolveInside(AssetPaths.CanonicalRoot(root), beside, beside);
            try
            {
                return File.ReadAllText(sourcePath, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException(file, null, $"the file {beside} it names cannot be read: {e.Message}");
            }
        }
        string json;
        try
        {
            json = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, null, $"the file cannot be read: {e.Message}");
        }
        var shader = ShaderFile.Parse(json, file, assetPath, Read);
        shader.assetPath = assetPath;
        return shader;
    }
}
