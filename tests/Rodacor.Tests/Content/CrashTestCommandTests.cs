using System.Text.Json;
using Rodacor.Tools;

namespace Rodacor.Tests.Content;

/// <summary>The stock car against the wall, through <c>rodacor crash-test</c>.</summary>
public sealed class CrashTestCommandTests
{
    [Fact]
    public void At_fifty_the_front_dents_a_part_comes_loose_and_the_reset_restores_everything()
    {
        var report = CrashTestCommand.Measure(50f);

        Assert.InRange(report.impactKmh, 40f, 51f);
        var hull = Assert.Single(report.colliders);
        Assert.Equal("body", hull.name);
        Assert.True(hull.deformationId > 0);
        Assert.True(hull.movedVertices > 20);
        Assert.True(hull.maxOffset > 0.05f);
        Assert.True(report.movedVisibleVertices > 1000, $"{report.movedVisibleVertices} visible vertices moved");
        // The panels follow the hull's dents (at most 0.1 m an axis), never fling a vertex away.
        Assert.InRange(report.maxVisibleOffset, 0.05f, 0.5f);
        Assert.NotEmpty(report.hangingParts.Concat(report.detachedParts));
        Assert.DoesNotContain(report.hangingParts.Concat(report.detachedParts), p => p.StartsWith("door", StringComparison.Ordinal) || p == "trunk" || p == "bumper_rear");
        Assert.True(report.reset.ok, string.Join(", ", report.reset.notRestored));
        Assert.Equal(0f, report.reset.maxVertexError);
    }

    [Fact]
    public void At_ten_nothing_breaks()
    {
        var report = CrashTestCommand.Measure(10f);

        // The car does reach the wall: a soft hit, not none.
        Assert.InRange(report.impactKmh, 8f, 10.5f);
        Assert.Empty(report.brokenMeshes);
        Assert.Empty(report.hangingParts);
        Assert.Empty(report.detachedParts);
        Assert.Empty(report.brokenWheels);
        Assert.True(report.reset.ok);
    }

    [Fact]
    public void The_command_line_prints_json_and_refuses_a_bad_speed()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, CommandLine.Run(["crash-test", "--speed", "30", "--json"], output, error, logToFile: false));
        using var json = JsonDocument.Parse(output.ToString());
        var root = json.RootElement;
        Assert.Equal(30f, root.GetProperty("speedKmh").GetSingle());
        Assert.Equal("body", root.GetProperty("colliders")[0].GetProperty("name").GetString());
        foreach (var list in new[] { "brokenMeshes", "hangingParts", "detachedParts", "brokenWheels" })
        {
            Assert.Equal(JsonValueKind.Array, root.GetProperty(list).ValueKind);
        }
        Assert.True(root.GetProperty("movedVisibleVertices").GetInt32() > 0);
        Assert.True(root.GetProperty("reset").GetProperty("ok").GetBoolean());

        error = new StringWriter();
        Assert.Equal(2, CommandLine.Run(["crash-test", "--speed", "-5"], new StringWriter(), error, logToFile: false));
        Assert.Contains("--speed", error.ToString(), StringComparison.Ordinal);
    }
}
