using System.Text;
using Deformation;
using Rodacor.Engine.Core;

namespace Rodacor.Tools;

/// <summary>Where the bindings of a car template's components are saved (see <see cref="BakeWeightsCommand"/>).</summary>
internal static class WeightsNames
{
    /// <summary>The folder of the bindings of <paramref name="templatePath"/>: "Weights" beside the template.</summary>
    public static string Folder(string templatePath)
    {
        var slash = templatePath.LastIndexOf('/');
        return slash < 0 ? "Weights" : templatePath[..slash] + "/Weights";
    }

    /// <summary>One asset path per component, unique (ignoring case, as some file systems do), in the order given.</summary>
    public static string[] For(string templatePath, SceneObject root, ComponentDeform[] components, IReadOnlyList<string> extensions)
    {
        var folder = Folder(templatePath);
        var name = templatePath[(templatePath.LastIndexOf('/') + 1)..];
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            name = name[..^5];
        }
        var used = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var result = new string[components.Length];
        for (var k = 0; k < components.Length; k++)
        {
            var below = PathBelow(root.transform, components[k].transform);
            var baseName = Clean(name) + (below.Length == 0 ? "" : "." + string.Join('.', below.Split('/').Select(Clean)));
            // A name ending like a file kind the content reads (".mesh") would be taken for one.
            if (extensions.Contains(Path.GetExtension(baseName), StringComparer.OrdinalIgnoreCase))
            {
                baseName += "_";
            }
            var candidate = baseName;
            for (var n = 2; !used.Add(candidate); n++)
            {
                candidate = $"{baseName}~{n}";
            }
            result[k] = $"{folder}/{candidate}";
        }
        return result;
    }

    /// <summary>The path of <paramref name="target"/> below <paramref name="root"/> ("body/door_left"; "" for the root itself).</summary>
    public static string PathBelow(Transform root, Transform target)
    {
        var parts = new List<string>();
        for (var t = target; t != null && t != root; t = t.parent)
        {
            parts.Add(t.sceneObject.name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary><paramref name="root"/>'s path below, for a <see cref="SceneObject"/>.</summary>
    public static string PathBelow(SceneObject root, Transform target) => PathBelow(root.transform, target);

    /// <summary>An object name as one part of a file name: dots, separators and characters files cannot hold become '_'.</summary>
    private static string Clean(string name)
    {
        if (name.Length == 0)
        {
            return "_";
        }
        var invalid = Path.GetInvalidFileNameChars();
        var text = new StringBuilder(name.Length);
        foreach (var ch in name)
        {
            text.Append(ch is '.' or '/' or '\\' or ':' or '<' or '>' or '"' or '|' or '?' or '*' || char.IsControl(ch) || invalid.Contains(ch) ? '_' : ch);
        }
        return text.ToString();
    }
}
