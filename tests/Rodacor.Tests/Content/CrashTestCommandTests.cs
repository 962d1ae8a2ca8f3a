/*
 * Drives the stock car into walls, a pole and a parked car and checks the damage report: crush
 * depth, cracked lamps, hanging and detached parts, and whether a reset restores everything. Most
 * tests call CrashTestCommand.Measure with a speed in km/h, and a setup where the hit is not the
 * plain one, then compare the report's figures with bounds. The last test goes through the command
 * line instead and checks the JSON, the Markdown table and the refusal of bad options. The bounds
 * are tied to the stock car's content, so retuning its mass, stiffness or parts can move a result
 * out of them.
 */
using System.Text.Json;
using Rodacor.Tools;

namespace Rodacor.Tests.Content;

/// <summary>The stock car against the wall, through <c>rodacor crash-test</c>.</summary>
public sealed class CrashTestCommandTests
{
    [Fact]
    public void A_coarse_sweep_dents_more_as_the_speed_rises_and_never_reaches_the_cabin()
    {
        // The speeds must rise, since each report is compared with the one before it, and the
        // checks after the loop pick 30 and 150 km/h by index.
        var speeds = new[] { 30f, 70f, 150f, 200f };
        var reports = speeds.Select(s => CrashTestCommand.Measure(s)).ToArray();

        for (var i = 0; i < reports.Length; i++)
        {
            var r = reports[i];
            Assert.True(r.maxVisibleOffset > 0.1f, $"{speeds[i]} km/h: crush {r.maxVisibleOffset}");
            Assert.True(r.CrackedLamps() >= 2, $"{speeds[i]} km/h: the head lamps crack");
            // Compared without tolerance: even at 200 km/h the cabin may not be touched at all.
            Assert.Equal(0f, r.cabinIntrusion);
            Assert.True(r.reset.ok, string.Join(", ", r.reset.notRestored));
            // The first speed has no slower neighbour to be compared with.
            if (i > 0)
            {
                // Damage never falls as the speed rises (10 % noise between neighbours).
                Assert.True(r.maxVisibleOffset >= 0.9f * reports[i - 1].maxVisibleOffset, $"{speeds[i]} km/h: crush {r.maxVisibleOffset} after {reports[i - 1].maxVisibleOffset}");
            }
        }
        // Neighbours may be almost equal under the 10 % allowance, so this check makes sure the
        // damage really grows: 150 km/h has to crush at least 1.6 times as deep as 30.
        Assert.True(reports[2].maxVisibleOffset >= 1.6f * reports[0].maxVisibleOffset, "a fast hit crushes far deeper than a slow one");
        Assert.NotEmpty(reports[2].detachedParts);
    }

    [Theory]
    [InlineData("pole", 90f, false)]
    [InlineData("car", 0f, false)]
    [InlineData("wall", 30f, false)]
    [InlineData("wall", 0f, true)]
    public void Hits_from_other_directions_dent_the_side_that_hit(string target, float angle, bool roll)
    {
        // The targets are given as lower-case text and matched to the enum without regard to case;
        // a name it does not have throws here and fails the test.
        var setup = new CrashTestSetup(Enum.Parse<CrashTarget>(target, ignoreCase: true), angle, roll);
        var report = CrashTestCommand.Measure(60f, setup: setup);

        Assert.True(report.colliders[0].deformationId > 0, "the hull dented");
        Assert.True(report.reset.ok);
        // The roof is checked only for the rolled car, and the parked car's dent only when there
        // is one to hit.
        if (roll)
        {
            Assert.True(report.roofCrush > 0.03f, $"roof {report.roofCrush}");
        }
        if (target == "car")
        {
            Assert.True(report.parkedCrush > 0.03f, "the parked car dents too");
        }
    }

    [Fact]
    public void At_fifty_the_nose_crushes_the_hood_springs_the_bumper_falls_and_the_reset_restores_everything()
    {
        var report = CrashTestCommand.Measure(50f);

        // The speed at the wall may be below the 50 asked for, as the car can lose some on the
        // way, but hardly above it.
        Assert.InRange(report.impactKmh, 40f, 51f);
        // Single fails on none and on more than one, so the hull must be the only collider
        // reported.
        var hull = Assert.Single(report.colliders);
        Assert.Equal("body", hull.name);
        Assert.True(hull.deformationId > 0);
        Assert.True(hull.movedVertices > 20);
        Assert.True(hull.maxOffset > 0.05f);
        Assert.True(report.movedVisibleVertices > 1000, $"{report.movedVisibleVertices} visible vertices moved");
        // The panels follow the hull's dents (at most 0.3 m an axis), never fling a vertex away.
        Assert.InRange(report.maxVisibleOffset, 0.15f, 0.45f);
        Assert.Equal(2, report.CrackedLamps());
        // The latch tore, the hinge held: the hood hangs open; both of the bumper's mounts tore.
        Assert.Equal(["hood"], report.hangingParts);
        Assert.Equal(["bumper_front"], report.detachedParts);
        Assert.True(report.reset.ok, string.Join(", ", report.reset.notRestored));
        // Exactly zero: the reset has to put the vertices back where they were, not merely close.
        Assert.Equal(0f, report.reset.maxVertexError);

        // A hit at twice the speed still has far to go: the nose crushes much deeper.
        var fast = CrashTestCommand.Measure(100f);
        Assert.True(fast.maxVisibleOffset >= 1.6f * report.maxVisibleOffset, $"crush {fast.maxVisibleOffset} at 100 km/h after {report.maxVisibleOffset} at 50");
        Assert.Equal(0f, fast.cabinIntrusion);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(20f, true)]
    public void Slow_hits_break_nothing_and_from_twenty_a_dent_shows(float speed, bool dents)
    {
        // At 10 km/h the impact must lie between 8 and 10.5 and the crush stay at or below 0.03;
        // at 20 km/h it must lie between 16 and 21 and the crush pass 0.03. In both cases nothing
        // may break, hang or come off.
        var report = CrashTestCommand.Measure(speed);

        // The car does reach the wall: a soft hit, not none.
        Assert.InRange(report.impactKmh, 0.8f * speed, 1.05f * speed);
        Assert.Equal(dents, report.maxVisibleOffset > 0.03f);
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
        // Parse throws on anything besides one JSON document, so this also proves that no log line
        // or heading is mixed into the output.
        using var json = JsonDocument.Parse(output.ToString());
        var root = json.RootElement;
        Assert.Equal(30f, root.GetProperty("speedKmh").GetSingle());
        Assert.Equal("body", root.GetProperty("colliders")[0].GetProperty("name").GetString());
        // The lists have to be present as arrays even when a hit breaks nothing, so a reader of
        // the JSON need not handle null or a missing property.
        foreach (var list in new[] { "brokenMeshes", "hangingParts", "detachedParts", "brokenWheels" })
        {
            Assert.Equal(JsonValueKind.Array, root.GetProperty(list).ValueKind);
        }
        Assert.True(root.GetProperty("movedVisibleVertices").GetInt32() > 0);
        Assert.True(root.GetProperty("reset").GetProperty("ok").GetBoolean());

        // A fresh writer for each refusal, so that a message left from an earlier run can't
        // satisfy the check.
        error = new StringWriter();
        Assert.Equal(2, CommandLine.Run(["crash-test", "--speed", "-5"], new StringWriter(), error, logToFile: false));
        Assert.Contains("--speed", error.ToString(), StringComparison.Ordinal);
        // A sweep is start:end:step. These are refused in turn for a start above the end, an end
        // over the 400 km/h limit, a step of zero, a missing step and parts that are not numbers.
        foreach (var bad in new[] { "200:20:10", "0:500:10", "20:200:0", "20:200", "a:b:c" })
        {
            error = new StringWriter();
            Assert.Equal(2, CommandLine.Run(["crash-test", "--sweep", bad], new StringWriter(), error, logToFile: false));
            Assert.Contains("--sweep", error.ToString(), StringComparison.Ordinal);
        }
        error = new StringWriter();
        Assert.Equal(2, CommandLine.Run(["crash-test", "--angle", "400"], new StringWriter(), error, logToFile: false));
        Assert.Contains("--angle", error.ToString(), StringComparison.Ordinal);

        output = new StringWriter();
        Assert.Equal(0, CommandLine.Run(["crash-test", "--sweep", "20:40:20", "--markdown"], output, new StringWriter(), logToFile: false));
        var rows = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two lines of table heading, then one row for each speed: 20 and 40, so the end of the
        // sweep is included.
        Assert.Equal(4, rows.Length);
        Assert.StartsWith("| 20 |", rows[2], StringComparison.Ordinal);
        Assert.StartsWith("| 40 |", rows[3], StringComparison.Ordinal);
    }
}
