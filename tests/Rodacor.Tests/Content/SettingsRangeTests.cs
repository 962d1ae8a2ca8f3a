/*
 * Writes small JSON documents into a temporary content folder, loads them through the asset
 * database and checks how settings outside their range are treated. Impossible values must throw a
 * ContentException that names the file, the JSON path and the range, while an odd but meaningful
 * value is kept and logged as a warning. The Asset and Template helpers wrap a settings fragment
 * in the two kinds of document. The last test loads the shipped stock car from a second host and
 * expects no complaint at all.
 */
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Content;

/// <summary>Settings outside their physical range are refused when content loads, naming file, JSON path and the sensible range.</summary>
public sealed class SettingsRangeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets a folder of its
    /// own and the cases can all write the same file name.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "rodacor-ranges-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink m_log = new();
    private readonly HeadlessHost m_host;
    private readonly AssetDatabase m_database;

    public SettingsRangeTests()
    {
        // The folder is made before the database is pointed at it.
        Directory.CreateDirectory(m_root);
        m_host = new HeadlessHost(new LogSinks(m_log));
        m_database = m_host.world.AddModule(new AssetDatabase(m_root, typeof(CarBehavior).Assembly));
    }

    public void Dispose()
    {
        // The host goes first, so the folder is deleted only after the world that reads from it
        // has been shut down.
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>
    /// The settings are the inside of a JSON object, without its braces. Asset("Nitro",
    /// "\"duration\": 0") gives {"document": "asset", "kind": "Nitro", "settings": {"duration":
    /// 0}}; doubled braces in the interpolated string stand for single ones.
    /// </summary>
    private static string Asset(string kind, string settings) => $"{{\"document\": \"asset\", \"kind\": \"{kind}\", \"settings\": {{{settings}}}}}";

    private static string Template(string kind, string settings) =>
        $"{{\"document\": \"template\", \"root\": {{\"name\": \"car\", \"components\": [{{\"kind\": \"{kind}\", \"settings\": {{{settings}}}}}]}}}}";

    /// <summary>
    /// The path to the settings that Template writes: its root has a single component, hence index
    /// 0. The two must be changed together.
    /// </summary>
    private const string Component = "$.root.components[0].settings";

    /// <summary>
    /// The path has to lead to the exact value at fault: an index for a list entry, counted from 0,
    /// and the nested property for the suspension spring. Where two settings contradict each other,
    /// as with minRpm 7000 and maxRpm 6500, it names maxRpm.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        // document, JSON path of the refused value, words of the sentence
        { Asset("Motor", "\"crankshaftMass\": 0"), "$.settings.crankshaftMass", "above 0" },
        { Asset("Motor", "\"maxTorque\": -400"), "$.settings.maxTorque", "0 N·m or more" },
        { Asset("Motor", "\"brakeTorque\": -1"), "$.settings.brakeTorque", "would drive the car" },
        { Asset("Motor", "\"minRpm\": 7000, \"maxRpm\": 6500"), "$.settings.maxRpm", "above the idle speed" },
        { Asset("Transmission", "\"relations\": []"), "$.settings.relations", "at least one forward gear" },
        { Asset("Transmission", "\"relations\": [3, 0, 1]"), "$.settings.relations[1]", "above 0" },
        { Asset("Differencial", "\"relation\": 0"), "$.settings.relation", "final drive ratio" },
        { Asset("Nitro", "\"duration\": 0"), "$.settings.duration", "more than 0 s" },
        { Template("Rigidbody", "\"mass\": 0"), Component + ".mass", "0.001 to 10,000,000 kg" },
        { Template("Rigidbody", "\"mass\": -1180"), Component + ".mass", "0.001 to 10,000,000 kg" },
        { Template("WheelCollider", "\"radius\": 0"), Component + ".radius", "0.01 to 10 m" },
        { Template("WheelCollider", "\"radius\": 1e6"), Component + ".radius", "0.01 to 10 m" },
        { Template("WheelCollider", "\"suspensionSpring\": {\"spring\": -5}"), Component + ".suspensionSpring.spring", "0 N/m or more" },
        { Template("VehicleCollisionsManager", "\"resistence\": 0"), Component + ".resistence", "dents divide by it" },
        { Template("CarBehavior", "\"brakeTorque\": -2000"), Component + ".brakeTorque", "would drive the wheels" },
        { Template("ColliderDeform", "\"limit\": -0.1"), Component + ".limit", "0 to 10 m" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_value_outside_its_range_is_refused_with_file_path_and_range(string document, string place, string words)
    {
        File.WriteAllText(Path.Combine(m_root, "Bad.json"), document);

        // Loading as EngineObject lets the same call serve assets and templates alike.
        var e = Assert.Throws<ContentException>(() => m_database.LoadOrThrow<EngineObject>("Bad"));

        Assert.Equal("Bad.json", e.file);
        // The " (line" after the path makes sure the path ends there, so $.settings.relation would
        // not pass for $.settings.relations.
        Assert.StartsWith(place + " (line", e.place);
        Assert.Contains(words, e.problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_value_with_a_meaning_is_kept_with_one_warning_naming_its_place()
    {
        File.WriteAllText(Path.Combine(m_root, "Gearbox.json"), Asset("Transmission", "\"reverseRelation\": 2.5"));

        var gearbox = m_database.LoadOrThrow<Transmission>("Gearbox");

        Assert.Equal(2.5f, gearbox.reverseRelation);
        // Single demands exactly one warning, so a check that reported the same value twice would
        // fail.
        var warning = Assert.Single(m_log.lines, e => e.level == LogLevel.Warning);
        Assert.Contains("Gearbox.json at $.settings.reverseRelation", warning.message, StringComparison.Ordinal);
        Assert.Contains("does not drive backwards", warning.message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_stock_car_and_its_drivetrain_pass_the_checks()
    {
        // This host has its own database without the temporary folder, but it logs to the same
        // sink, which is where the check below looks.
        using var host = new HeadlessHost(new LogSinks(m_log));
        var database = host.world.AddModule(new AssetDatabase(null, typeof(CarBehavior).Assembly));

        database.LoadOrThrow<EngineObject>("Cars/Stock/Car");

        // The comparison takes in the levels above Warning too, so it depends on the order of the
        // LogLevel values.
        Assert.DoesNotContain(m_log.lines, e => e.level >= LogLevel.Warning);
    }
}
