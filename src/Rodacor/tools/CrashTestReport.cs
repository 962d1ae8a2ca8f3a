using System.Globalization;
using System.Text.Json;

namespace Rodacor.Tools;

/// <summary>What a crash test found: dents per collider, moved and broken meshes, loose parts and wheels, and the reset check.</summary>
internal sealed class CrashTestReport
{
    public float speedKmh { get; init; }

    /// <summary>The car's speed the moment before it first touched the wall.</summary>
    public float impactKmh { get; set; }

    public bool playground { get; init; }

    public List<ColliderReport> colliders { get; } = new();

    /// <summary>The length of each collision's dent displacement (impulse over the car's resistance), metres, in order.</summary>
    public List<float> dents { get; } = new();

    public int movedVisibleVertices { get; set; }

    public float maxVisibleOffset { get; set; }

    public List<string> brokenMeshes { get; } = new();

    public List<string> hangingParts { get; } = new();

    public List<string> detachedParts { get; } = new();

    public List<string> brokenWheels { get; } = new();

    /// <summary>How far each part's two attachment points were pushed, metres.</summary>
    public List<PartReport> parts { get; } = new();

    public sealed class PartReport
    {
        public string name { get; init; } = "";
        public float point0Moved { get; init; }
        public float point1Moved { get; init; }
    }

    public ResetReport reset { get; } = new();

    public sealed class ColliderReport
    {
        public string name { get; init; } = "";
        public uint deformationId { get; init; }
        public float maxOffset { get; init; }
        public int movedVertices { get; init; }
        public int vertexCount { get; init; }
    }

    public sealed class ResetReport
    {
        public bool ok { get; set; }
        public float maxVertexError { get; set; }
        public List<string> notRestored { get; } = new();
    }

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions
    {
        WriteIndented = true,
        // A broken measurement (NaN) is written as "NaN" rather than failing the report.
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    });

    public void WriteText(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "Crash test at {0:0} km/h (hit at {1:0.0} km/h) into {2}", speedKmh, impactKmh, playground ? "the playground's Crash Wall" : "a wall on a flat ground"));
        output.WriteLine("  dents: " + (dents.Count == 0 ? "none" : string.Join(", ", dents.Select(d => d.ToString("0.000 m", c)))));
        foreach (var collider in colliders)
        {
            output.WriteLine(string.Format(c, "  collider {0}: deformationId {1}, largest offset {2:0.000} m, {3} of {4} vertices moved",
                collider.name, collider.deformationId, collider.maxOffset, collider.movedVertices, collider.vertexCount));
        }
        output.WriteLine(string.Format(c, "  visible meshes: {0} vertices moved, largest offset {1:0.000} m", movedVisibleVertices, maxVisibleOffset));
        output.WriteLine("  broken meshes: " + List(brokenMeshes));
        output.WriteLine("  hanging parts: " + List(hangingParts));
        output.WriteLine("  detached parts: " + List(detachedParts));
        output.WriteLine("  broken wheels: " + List(brokenWheels));
        output.WriteLine("  attachment points pushed: " + string.Join(", ", parts.Select(p => string.Format(c, "{0} {1:0.000}/{2:0.000}", p.name, p.point0Moved, p.point1Moved))));
        output.WriteLine(string.Format(c, "  reset: {0} (largest vertex error {1:0.######} m){2}", reset.ok ? "everything restored" : "NOT restored",
            reset.maxVertexError, reset.notRestored.Count > 0 ? "; not restored: " + string.Join(", ", reset.notRestored) : ""));
    }

    private static string List(List<string> items) => items.Count == 0 ? "none" : string.Join(", ", items);
}
