using System.Globalization;
using System.Text.Json;

namespace Rodacor.Tools;

/// <summary>What a crash test found: dents per collider, moved and broken meshes, loose parts and wheels, and the reset check.</summary>
internal sealed class CrashTestReport
{
    public float speedKmh { get; init; }

    /// <summary>"wall", "pole" or "car".</summary>
    public string target { get; init; } = "wall";

    /// <summary>The car's heading against the way it goes, degrees: 0 head-on, 90 its side first.</summary>
    public float angle { get; init; }

    /// <summary>Whether the car was let go upside down at speed.</summary>
    public bool roll { get; init; }

    /// <summary>The car's speed the moment before it first touched the wall.</summary>
    public float impactKmh { get; set; }

    public bool playground { get; init; }

    public List<ColliderReport> colliders { get; } = new();

    /// <summary>The length of each collision's dent displacement (impulse over the car's resistance), metres, in order.</summary>
    public List<float> dents { get; } = new();

    public int movedVisibleVertices { get; set; }

    /// <summary>The crush: the largest offset of a vertex on show (not of a cracked lamp's intact glass nor of a part that fell off), metres.</summary>
    public float maxVisibleOffset { get; set; }

    /// <summary>How far into the hull the crumpled zone (vertices moved more than 5 cm) reaches, metres: it keeps growing after the crush itself reaches the hull's limit.</summary>
    public float crumpleDepth { get; set; }

    /// <summary>How deep a panel vertex went into the cabin (the seats and dashboard), metres: 0 when nothing entered it.</summary>
    public float cabinIntrusion { get; set; }

    /// <summary>The roof's largest visible offset, metres.</summary>
    public float roofCrush { get; set; }

    /// <summary>A hash of every body's pose and velocity and every dent when the damage was measured: equal runs give equal hashes.</summary>
    public string worldHash { get; set; } = "";

    /// <summary>The parked car's crush in a car-to-car test, metres.</summary>
    public float parkedCrush { get; set; }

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
        output.WriteLine(string.Format(c, "Crash test at {0:0} km/h (hit at {1:0.0} km/h) {2}{3}", speedKmh, impactKmh, Into(),
            roll ? "" : angle == 0f ? ", head-on" : string.Format(c, ", turned {0:0.#}°", angle)));
        output.WriteLine("  dents: " + (dents.Count == 0 ? "none" : string.Join(", ", dents.Select(d => d.ToString("0.000 m", c)))));
        foreach (var collider in colliders)
        {
            output.WriteLine(string.Format(c, "  collider {0}: deformationId {1}, largest offset {2:0.000} m, {3} of {4} vertices moved",
                collider.name, collider.deformationId, collider.maxOffset, collider.movedVertices, collider.vertexCount));
        }
        output.WriteLine(string.Format(c, "  visible meshes: {0} vertices moved, largest offset (crush) {1:0.000} m{4}, roof {2:0.000} m, into the cabin {3:0.000} m", movedVisibleVertices, maxVisibleOffset, roofCrush, cabinIntrusion,
            roll ? "" : string.Format(c, " (crumpled {0:0.00} m deep)", crumpleDepth)));
        if (target == "car" && !roll)
        {
            output.WriteLine(string.Format(c, "  parked car: crush {0:0.000} m", parkedCrush));
        }
        output.WriteLine("  broken meshes: " + List(brokenMeshes));
        output.WriteLine("  hanging parts: " + List(hangingParts));
        output.WriteLine("  detached parts: " + List(detachedParts));
        output.WriteLine("  broken wheels: " + List(brokenWheels));
        output.WriteLine("  attachment points pushed: " + string.Join(", ", parts.Select(p => string.Format(c, "{0} {1:0.000}/{2:0.000}", p.name, p.point0Moved, p.point1Moved))));
        output.WriteLine(string.Format(c, "  reset: {0} (largest vertex error {1:0.######} m){2}", reset.ok ? "everything restored" : "NOT restored",
            reset.maxVertexError, reset.notRestored.Count > 0 ? "; not restored: " + string.Join(", ", reset.notRestored) : ""));
    }

    private string Into() => roll ? "rolled onto its roof" : target switch
    {
        "pole" => "into a pole",
        "car" => "into a parked car",
        _ => playground ? "into the playground's Crash Wall" : "into a wall on a flat ground",
    };

    /// <summary>Lamps (head and tail) that cracked.</summary>
    public int CrackedLamps() => brokenMeshes.Count(m => m.Contains("lamp", StringComparison.Ordinal));

    /// <summary>Glass that shattered.</summary>
    public int ShatteredGlass() => brokenMeshes.Count(m => !m.Contains("lamp", StringComparison.Ordinal));

    /// <summary>A table of a sweep, one row a speed.</summary>
    public static void WriteMarkdown(TextWriter output, IReadOnlyList<CrashTestReport> sweep)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine("| speed (km/h) | hit at (km/h) | crush (m) | crumpled to (m) | roof (m) | into the cabin (m) | lamps cracked | glass broken | hanging | fallen off |");
        output.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---|---|");
        foreach (var r in sweep)
        {
            output.WriteLine(string.Format(c, "| {0:0} | {1:0.0} | {2:0.000} | {9:0.00} | {3:0.000} | {4:0.000} | {5} | {6} | {7} | {8} |", r.speedKmh, r.impactKmh, r.maxVisibleOffset,
                r.roofCrush, r.cabinIntrusion, r.CrackedLamps(), r.ShatteredGlass(), Cell(r.hangingParts), Cell(r.detachedParts.Concat(r.brokenWheels).ToList()), r.crumpleDepth));
        }
    }

    private static string Cell(List<string> items) => items.Count == 0 ? "–" : string.Join(", ", items);

    private static string List(List<string> items) => items.Count == 0 ? "none" : string.Join(", ", items);
}
