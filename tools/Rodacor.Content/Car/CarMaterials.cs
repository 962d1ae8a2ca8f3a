using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content.Car;

/// <summary>The stock car's materials; vertex colours add panel gaps, grille, tread and trim on top.</summary>
internal sealed class CarMaterials
{
    // The stock shaders, by asset path.
    private const string CarBody = "Shaders/CarBody";
    private const string Standard = Shader.StandardPath;
    private const string LampGlass = "Shaders/LampGlass";
    private const string VertexColorBlended = "Shaders/VertexColorBlended";

    public CarMaterials()
    {
        paint = Make("paint", CarBody, new Color(0.74f, 0.08f, 0.06f, 1f));
        paint.SetColor("_DecalsColor", Color.white);
        trim = Make("trim", Standard, new Color(0.16f, 0.16f, 0.17f, 1f));
        chrome = Make("chrome", Standard, new Color(0.86f, 0.87f, 0.9f, 1f));
        glass = Make("glass", LampGlass, new Color(0.16f, 0.2f, 0.24f, 0.42f));
        glass.SetColor("_TintColor", new Color(0f, 0f, 0f, 0f));
        brokenGlass = Make("glass_broken", LampGlass, new Color(0.82f, 0.86f, 0.9f, 0.72f));
        brokenGlass.SetColor("_TintColor", new Color(0f, 0f, 0f, 0f));
        headLamp = Make("head_lamp", LampGlass, new Color(0.9f, 0.93f, 0.96f, 0.38f));
        LampGlow(headLamp, new Color(1f, 0.96f, 0.84f, 1f));
        tailLamp = Make("tail_lamp", LampGlass, new Color(0.32f, 0.02f, 0.02f, 0.9f));
        // Brighter and a touch warmer than the red paint, so a lit lamp stands out against the body.
        LampGlow(tailLamp, new Color(1f, 0.22f, 0.14f, 1f));
        reverseLamp = Make("reverse_lamp", LampGlass, new Color(0.5f, 0.52f, 0.56f, 0.7f));
        LampGlow(reverseLamp, new Color(1f, 1f, 1f, 1f));
        cabin = Make("cabin", Standard, Color.white);
        // The cabin's lining: a light woven headliner and pillars, the lower sides and floor darker by vertex colour.
        headliner = Make("headliner", Standard, new Color(0.8f, 0.78f, 0.74f, 1f));
        skidMarks = Make("skid_marks", VertexColorBlended, Color.white);
        tyre = Make("tyre", Standard, Color.white);
        rim = Make("rim", Standard, Color.white);
    }

    public Material paint { get; }

    public Material trim { get; }

    public Material chrome { get; }

    public Material glass { get; }

    public Material brokenGlass { get; }

    public Material headLamp { get; }

    public Material tailLamp { get; }

    /// <summary>The reversing lamps' clear glass, glowing white.</summary>
    public Material reverseLamp { get; }

    public Material cabin { get; }

    public Material headliner { get; }

    public Material skidMarks { get; }

    public Material tyre { get; }

    public Material rim { get; }

    /// <summary>A lamp's own glow colour, unlit until its lamp script raises the tint's alpha.</summary>
    private static void LampGlow(Material lamp, Color glow)
    {
        lamp.SetColor("_GlowColor", glow);
        lamp.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0f));
    }

    private static Material Make(string name, string shader, Color color) =>
        new(Shader.Find(shader) ?? throw new InvalidOperationException($"The shader {shader} is not in the content folder.")) { name = name, color = color };
}
