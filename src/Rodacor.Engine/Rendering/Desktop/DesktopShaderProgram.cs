using Raylib_cs;

namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>A compiled built-in shader with its uniform locations, looked up once per name.</summary>
internal sealed class DesktopShaderProgram
{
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
        var slots = Rodacor.Engine.Rendering.Shader.textureSlots;
        samplers = new int[slots.Length];
        scaleOffsets = new int[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            samplers[i] = Location(slots[i]);
            scaleOffsets[i] = Location(slots[i] + "_ST");
        }
        var defaults = Rodacor.Engine.Rendering.Shader.defaultColors;
        defaultColorLocations = new int[defaults.Length];
        for (var i = 0; i < defaults.Length; i++)
        {
            defaultColorLocations[i] = Location(defaults[i].name);
        }
    }

    /// <summary>Locations of <see cref="Rodacor.Engine.Rendering.Shader.defaultColors"/> (−1 where the program has none).</summary>
    public int[] defaultColorLocations { get; }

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

    /// <summary>Sampler locations, per texture slot of <see cref="Rodacor.Engine.Rendering.Shader.textureSlots"/>.</summary>
    public int[] samplers { get; }

    /// <summary>Scale-and-offset locations, per texture slot.</summary>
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
