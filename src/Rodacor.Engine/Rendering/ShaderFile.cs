/*
 * Turns the JSON text of a shader file into a Shader, stopping with a ContentException that names
 * the file and the JSON place at the first problem. Parse checks the top-level keys, loads both
 * GLSL sources through the caller's readBeside, fills in defaults for absent settings and builds
 * the Shader last, so a bad file never yields a half-made one. Keywords and properties must be
 * read before variants, which are checked against both. Array order is kept throughout, because
 * Shader numbers variant bits and texture units by position. No state is kept between calls.
 */
using System.Text.Json.Nodes;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// Reads a <c>.shader</c> file: JSON naming the GLSL sources beside it and the shader's settings;
/// the sources' <c>#include</c> lines are expanded (<see cref="ShaderIncludes"/>).
/// Keys starting with "//" are comments; any other unknown key is an error, so a typo is not lost.
/// </summary>
internal static class ShaderFile
{
    /// <summary>
    /// Parse refuses a top-level key missing from this list before reading any setting, so a new
    /// setting has to be added here as well as read there. The error message prints the list too.
    /// </summary>
    private static readonly string[] s_keys = ["vertex", "fragment", "blend", "depthWrite", "cull", "queue", "keywords", "properties", "variants"];

    /// <summary>The shader <paramref name="file"/> describes; <paramref name="readBeside"/> reads a source file named relative to it.</summary>
    /// <exception cref="ContentException">Bad JSON, a missing source, an unknown key or a value of the wrong kind.</exception>
    public static Shader Parse(string json, string file, string name, Func<string, string> readBeside)
    {
        var obj = SettingsJson.ParseObject(json, file);
        foreach (var (key, _) in obj)
        {
            // The match is exact, so "Blend" is refused where "blend" is known. The "//" exemption
            // covers top-level keys only; Variants has its own key check without it.
            if (!key.StartsWith("//", StringComparison.Ordinal) && Array.IndexOf(s_keys, key) < 0)
            {
                throw new ContentException(file, "$." + key, $"unknown setting \"{key}\"; known: {string.Join(", ", s_keys)}.");
            }
        }
        var vertex = Source(obj, "vertex", file, readBeside);
        var fragment = Source(obj, "fragment", file, readBeside);
        // The indexer gives null both for an absent key and for an explicit JSON null, so either
        // one selects the default. Blend is read first because the defaults of depthWrite and
        // queue depend on it.
        var blend = obj["blend"] is null ? BlendMode.Opaque : SettingsJson.Enum<BlendMode>(obj["blend"], file, "$.blend");
        var depthWrite = obj["depthWrite"] is null ? blend == BlendMode.Opaque : SettingsJson.Bool(obj["depthWrite"], file, "$.depthWrite");
        var cull = obj["cull"] is null ? CullMode.Back : SettingsJson.Enum<CullMode>(obj["cull"], file, "$.cull");
        // An opaque shader defaults to queue 2000 and any other blend to 3000, which is past
        // TransparentQueue (2500) and so is drawn farthest first. A queue given in the file wins
        // whatever the blend is.
        var queue = obj["queue"] is null ? (blend == BlendMode.Opaque ? Shader.GeometryQueue : Shader.BlendedQueue) : Int(obj["queue"], file, "$.queue");
        var keywords = Keywords(obj["keywords"], file);
        var properties = Properties(obj["properties"], file);
        var variants = Variants(obj["variants"], file, keywords, properties);
        return new Shader(name, vertex, fragment, blend, depthWrite, cull, queue, keywords, properties, variants);
    }

    /// <summary>
    /// Requires a non-empty string under the key, reads that file and expands its includes with the
    /// same reader.
    /// </summary>
    private static string Source(JsonObject obj, string key, string file, Func<string, string> readBeside)
    {
        var place = "$." + key;
        if (obj[key] is not JsonValue v || !v.TryGetValue<string>(out var relative) || relative.Length == 0)
        {
            throw new ContentException(file, place, "expected the name of a GLSL file beside the shader (\"Standard.fs\").");
        }
        string text;
        try
        {
            text = readBeside(relative);
        }
        catch (ContentException e)
        {
            // The reader's error is raised again against the shader file and the key that named
            // the source, keeping its problem text and the first exception as the inner one.
            throw new ContentException(file, place, e.problem, e);
        }
        return ShaderIncludes.Expand(text, relative, readBeside, file, place);
    }

    private static string[] Keywords(JsonNode? node, string file)
    {
        if (node is null)
        {
            return [];
        }
        if (node is not JsonArray array)
        {
            throw new ContentException(file, "$.keywords", "expected an array of names.");
        }
        var keywords = new string[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            // Shader.WithKeywords pastes each keyword into a #define line, so a space or line
            // break in one would change the GLSL; IsIdentifier rules both out.
            if (array[i] is not JsonValue v || !v.TryGetValue<string>(out var k) || !IsIdentifier(k))
            {
                throw new ContentException(file, $"$.keywords[{i}]", "a keyword is a name of letters, digits and underscores, not starting with a digit.");
            }
            keywords[i] = k;
        }
        return keywords;
    }

    /// <summary>
    /// Entry i of the result becomes bit 1 &lt;&lt; i of a variant mask, so reordering the file's
    /// array changes what each mask means.
    /// </summary>
    private static ShaderVariant[] Variants(JsonNode? node, string file, string[] keywords, ShaderProperty[] properties)
    {
        if (node is null)
        {
            return [];
        }
        if (node is not JsonArray array)
        {
            throw new ContentException(file, "$.variants", "expected an array of variants.");
        }
        // Each mask is a program of its own, so 8 variants already allow 2^8 = 256. Checking here
        // reports the place in the file, before the Shader constructor would throw a plain
        // ArgumentException.
        if (array.Count > Shader.MaxVariants)
        {
            throw new ContentException(file, "$.variants", $"at most {Shader.MaxVariants} variants (each doubles the programs a shader may need).");
        }
        var result = new ShaderVariant[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            var place = $"$.variants[{i}]";
            const string Shape = "expected {\"keyword\": NAME, \"textures\": [texture properties]} or {\"keyword\": NAME, \"environment\": \"fogOff\" or \"shadowsOff\"}.";
            if (array[i] is not JsonObject v)
            {
                throw new ContentException(file, place, Shape);
            }
            foreach (var (key, _) in v)
            {
                if (key is not ("keyword" or "textures" or "environment"))
                {
                    throw new ContentException(file, place + "." + key, "unknown setting \"" + key + "\"; " + Shape);
                }
            }
            if (v["keyword"] is not JsonValue kv || !kv.TryGetValue<string>(out var keyword) || !IsIdentifier(keyword))
            {
                throw new ContentException(file, place + ".keyword", "a keyword is a name of letters, digits and underscores, not starting with a digit.");
            }
            // The result array is still being filled, so slots from i on are null and must be
            // skipped. Base and variant keywords end up in the same list of defines, hence the
            // check against both.
            if (Array.IndexOf(keywords, keyword) >= 0 || Array.Exists(result, r => r is not null && r.keyword == keyword))
            {
                throw new ContentException(file, place + ".keyword", $"the keyword \"{keyword}\" is already defined.");
            }
            // Exactly one of the two must be given: with both absent or both present the two tests
            // are equal and the entry is refused.
            if ((v["textures"] is null) == (v["environment"] is null))
            {
                throw new ContentException(file, place, Shape);
            }
            if (v["environment"] is { } env)
            {
                if (env is not JsonValue ev || !ev.TryGetValue<string>(out var condition) || condition is not (ShaderVariant.FogOffCondition or ShaderVariant.ShadowsOffCondition))
                {
                    throw new ContentException(file, place + ".environment", $"expected \"{ShaderVariant.FogOffCondition}\" or \"{ShaderVariant.ShadowsOffCondition}\".");
                }
                // With no textures, MaterialVariantMask can never set this bit; the condition
                // makes the Shader constructor file it under the fog or shadow bits instead.
                result[i] = new ShaderVariant(keyword, [], condition);
                continue;
            }
            if (v["textures"] is not JsonArray ta || ta.Count == 0)
            {
                throw new ContentException(file, place + ".textures", "expected a list of the shader's texture properties.");
            }
            var textures = new string[ta.Count];
            for (var t = 0; t < ta.Count; t++)
            {
                // Names must match a declared property of type Texture exactly, since
                // Shader.MaterialVariantMask later asks the material for textures by these names.
                if (ta[t] is not JsonValue tv || !tv.TryGetValue<string>(out var texture) || !Array.Exists(properties, p => p.type == ShaderPropertyType.Texture && p.name == texture))
                {
                    throw new ContentException(file, $"{place}.textures[{t}]", "expected the name of one of the shader's texture properties.");
                }
                textures[t] = texture;
            }
            // The null environment is what makes the Shader constructor count this bit among
            // materialVariantBits.
            result[i] = new ShaderVariant(keyword, textures, null);
        }
        return result;
    }

    private static ShaderProperty[] Properties(JsonNode? node, string file)
    {
        if (node is null)
        {
            return [];
        }
        if (node is not JsonArray array)
        {
            throw new ContentException(file, "$.properties", "expected an array of properties.");
        }
        var result = new ShaderProperty[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            var place = $"$.properties[{i}]";
            if (array[i] is not JsonObject p)
            {
                throw new ContentException(file, place, "expected an object with \"name\", \"type\" and \"default\".");
            }
            if (p["name"] is not JsonValue nv || !nv.TryGetValue<string>(out var name) || !IsIdentifier(name))
            {
                throw new ContentException(file, place + ".name", "a property needs the name of its uniform.");
            }
            // Names must be unique because Shader.FindProperty returns the first match, which
            // would leave a second one unreachable. Slots not filled yet are null.
            if (Array.Exists(result, r => r is not null && r.name == name))
            {
                throw new ContentException(file, place + ".name", $"the property \"{name}\" is listed twice.");
            }
            var type = SettingsJson.Enum<ShaderPropertyType>(p["type"], file, place + ".type");
            var d = p["default"];
            // The type decides how "default" is read: a colour array, a finite number or a
            // DefaultTexture name. Without one, a colour is white, a float 0 and a texture white;
            // the fields of the other types get filler values.
            result[i] = type switch
            {
                ShaderPropertyType.Color => new ShaderProperty(name, type, d is null ? Color.white : ColorOf(d, file, place + ".default"), 0f, DefaultTexture.White),
                ShaderPropertyType.Float => new ShaderProperty(name, type, default, d is null ? 0f : SettingsJson.Float(d, file, place + ".default"), DefaultTexture.White),
                _ => new ShaderProperty(name, type, default, 0f, d is null ? DefaultTexture.White : SettingsJson.Enum<DefaultTexture>(d, file, place + ".default")),
            };
        }
        return result;
    }

    /// <summary>
    /// ASCII only, so an accented letter is refused; "_Tint2" passes, while "2Tint" and the empty
    /// string do not.
    /// </summary>
    private static bool IsIdentifier(string s) =>
        s.Length > 0 && !char.IsAsciiDigit(s[0]) && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static Color ColorOf(JsonNode node, string file, string place)
    {
        if (node is JsonArray a && a.Count is 3 or 4)
        {
            var c = new float[4];
            // Alpha starts at 1 and is overwritten only by a fourth number: [0.5, 0.2, 0.1] gives
            // (0.5, 0.2, 0.1, 1). Components must be finite but are not clamped, so 2 is kept as
            // 2.
            c[3] = 1f;
            for (var i = 0; i < a.Count; i++)
            {
                c[i] = SettingsJson.Float(a[i], file, $"{place}[{i}]");
            }
            return new Color(c[0], c[1], c[2], c[3]);
        }
        throw new ContentException(file, place, "expected a colour: [r, g, b] or [r, g, b, a].");
    }

    /// <summary>
    /// A fraction such as 2500.5, a quoted number or a value outside the int range is an error, not
    /// rounded or cut; negative numbers are accepted.
    /// </summary>
    private static int Int(JsonNode? node, string file, string place) =>
        node is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw new ContentException(file, place, "expected a whole number.");
}
