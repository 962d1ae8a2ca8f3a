using Raylib_cs;

namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>A compiled shader asset with its uniform locations, looked up once per name.</summary>
internal sealed class DesktopShaderProgram
{
    /// <summary>The device's count of the camera whose lights this program holds.</summary>
    public int lightsCamera = -1;

    private readonly Dictionary<string, int> m_locations = new(StringComparer.Ordinal);

    public DesktopShaderProgram(Rodacor.Engine.Rendering.Shader source, Raylib_cs.Shader program)
    {
        this.source = source;
        this.program = program;
        mvp = Location("mvp");
        matModel = Location("matModel");
        matNormal = Location("matNormal");
        viewPos = Location("viewPos");
        sunDirection = Location("sunDirection");
        sunColor = Location("sunColor");
        ambientColor = Location("ambientColor");
        fogColor = Location("fogColor");
        fogDensity = Location("fogDensity");
        shadowMap = Location("shadowMap");
        shadowMatrix = Location("shadowMatrix");
        shadowStrength = Location("shadowStrength");
        shadowTexel = Location("shadowTexel");
        shadowNormalOffset = Location("shadowNormalOffset");
        var textures = source.textureProperties;
        samplers = new int[textures.Count];
        scaleOffsets = new int[textures.Count];
        for (var i = 0; i < textures.Count; i++)
        {
            samplers[i] = Location(textures[i].name);
            scaleOffsets[i] = Location(textures[i].name + "_ST");
        }
        var properties = source.properties;
        propertyLocations = new int[properties.Count];
        for (var i = 0; i < properties.Count; i++)
        {
            propertyLocations[i] = properties[i].type == ShaderPropertyType.Texture ? -1 : Location(properties[i].name);
        }
    }

    /// <summary>Locations of the shader's colour and float properties, in its order (−1 for textures and where the program has none).</summary>
    public int[] propertyLocations { get; }

    public Rodacor.Engine.Rendering.Shader source { get; }

    public Raylib_cs.Shader program { get; }

    public int mvp { get; }

    public int matModel { get; }

    public int matNormal { get; }

    public int viewPos { get; }

    public int sunDirection { get; }

    public int sunColor { get; }

    public int ambientColor { get; }

    public int fogColor { get; }

    public int fogDensity { get; }

    public int shadowMap { get; }

    public int shadowMatrix { get; }

    public int shadowStrength { get; }

    public int shadowTexel { get; }

    public int shadowNormalOffset { get; }

    /// <summary>Sampler locations, per texture property of the shader (its n-th samples unit n).</summary>
    public int[] samplers { get; }

    /// <summary>Scale-and-offset locations, per texture property.</summary>
    public int[] scaleOffsets { get; }

    /// <summary>The location of a uniform, −1 when the program has none of that name.</summary>
    public int Location(string name)
    {
        if (!m_locations.TryGetValue(name, out var location))
        {
            location = Raylib.GetShaderLocation(program, name);
            m_locations[name] = location;
        }
        return location;
    }
}
