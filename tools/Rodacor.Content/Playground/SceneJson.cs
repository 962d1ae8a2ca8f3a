/*
 * Pure functions that build the JSON nodes of a scene: Object holds the arrays made by Array or
 * Components, which hold what Component, Box and Shown return, with numbers passing through Num.
 * Nodes passed in are attached, not copied, and System.Text.Json throws when a node that already
 * has a parent is added again, so callers make a new node for each use.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Rodacor.Content.Playground;

/// <summary>Small helpers that write scene objects and components as content documents spell them.</summary>
internal static class SceneJson
{
    /// <summary>
    /// Null and zero vectors, like null and empty arrays, leave their key out, so a caller can pass
    /// an empty array without effect on the document.
    /// </summary>
    public static JsonObject Object(string name, Vector3? position = null, Vector3? rotation = null, JsonArray? components = null, JsonArray? children = null)
    {
        var obj = new JsonObject { ["name"] = name };
        if (position is { } p && p != Vector3.Zero)
        {
            obj["position"] = Vec(p);
        }
        if (rotation is { } r && r != Vector3.Zero)
        {
            obj["rotation"] = Vec(r);
        }
        if (components is { Count: > 0 })
        {
            obj["components"] = components;
        }
        if (children is { Count: > 0 })
        {
            obj["children"] = children;
        }
        return obj;
    }

    /// <summary>
    /// Unlike Object's optional keys, settings is written even when empty.
    /// </summary>
    public static JsonObject Component(string kind, JsonObject? settings = null) => new() { ["kind"] = kind, ["settings"] = settings ?? new JsonObject() };

    /// <summary>
    /// The path joins object names with slashes, as in "Shop Area/Shop Room"; without a kind, the
    /// key is left out.
    /// </summary>
    public static JsonObject Ref(string path, string? kind = null)
    {
        var r = new JsonObject { ["ref"] = path };
        if (kind is not null)
        {
            r["kind"] = kind;
        }
        return r;
    }

    public static JsonArray Vec(Vector3 v) => [Num(v.X), Num(v.Y), Num(v.Z)];

    public static JsonArray Vec(Vector2 v) => [Num(v.X), Num(v.Y)];

    public static JsonArray Colour(float r, float g, float b, float a = 1f) => [Num(r), Num(g), Num(b), Num(a)];

    /// <summary>Millimetres (and thousandths) are plenty; rounding keeps the text short and the same everywhere.</summary>
    public static JsonNode Num(float value)
    {
        var rounded = MathF.Round(value, 3);
        // Whole results are written as integers, so they must fit an int: 3.0004 becomes 3, and
        // 0.0004 becomes 0.
        return rounded == MathF.Round(rounded) ? JsonValue.Create((int)rounded) : JsonValue.Create(rounded);
    }

    public static JsonArray Array(params JsonNode?[] items) => new(items);

    /// <summary>A mesh part of the playground's file.</summary>
    public static string Part(string name) => PlaygroundCommand.MeshesPath + "#" + name;

    /// <summary>The renderer and mesh holder that show one of the file's meshes.</summary>
    public static IEnumerable<JsonObject> Shown(string mesh, params string[] materials)
    {
        // The iterator makes new nodes at each enumeration. Materials keep the caller's order and
        // come from the same file as the mesh.
        yield return Component("MeshHolder", new JsonObject { ["sharedMesh"] = Part(mesh) });
        var list = new JsonArray();
        foreach (var m in materials)
        {
            list.Add(Part(m));
        }
        yield return Component("MeshRenderer", new JsonObject { ["sharedMaterials"] = list });
    }

    /// <summary>
    /// The material is a full path, written as given and not passed through Part. Defaults are left
    /// out.
    /// </summary>
    public static JsonObject Box(Vector3 size, Vector3? center = null, bool trigger = false, string? material = null)
    {
        var settings = new JsonObject { ["size"] = Vec(size) };
        if (material is not null)
        {
            settings["material"] = material;
        }
        if (center is { } c && c != Vector3.Zero)
        {
            settings["center"] = Vec(c);
        }
        if (trigger)
        {
            settings["isTrigger"] = true;
        }
        return Component("BoxCollider", settings);
    }

    /// <summary>
    /// Taking sequences lets callers mix Shown with a bracketed list; group order and the order
    /// inside each group are kept.
    /// </summary>
    public static JsonArray Components(params IEnumerable<JsonObject>[] groups)
    {
        var array = new JsonArray();
        foreach (var group in groups)
        {
            foreach (var c in group)
            {
                array.Add(c);
            }
        }
        return array;
    }
}
