/*
 * Checks that the settings assets shipped with the game load with the expected values, and that a
 * game lacking them still runs. The first test uses LoadOrThrow so that a missing asset fails at
 * once; the second goes through SettingsHolder.Load, which returns null instead.
 */
using GameSettings;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Tests.Effects;

public class SettingsHoldersTests
{
    [Fact]
    public void TheShippedSettingsAssetsLoadWithTheirValues()
    {
        using var host = new HeadlessHost();
        host.world.AddModule(new AssetDatabase(null, typeof(VehiclesSettings).Assembly));

        var wheels = Assets.LoadOrThrow<WheelsSettings>(Wheels.assetPath);
        var vehicles = Assets.LoadOrThrow<VehiclesSettings>(GameSettings.Vehicles.assetPath);

        Assert.Equal(200, wheels.pointsLimit);
        Assert.Equal(3, wheels.fadePoints);
        Assert.Equal(0.2f, wheels.distanceBetweenPoints);
        // Single both requires exactly one floor and returns it for the checks below.
        var floor = Assert.Single(wheels.floors);
        Assert.Equal(ParticleEmissionTypes.OnSkidding, floor.particlesEmissionType);
        Assert.Equal(0.5f, floor.tireResources.trailColor.a);
        Assert.NotNull(vehicles.sounds);
    }

    [Fact]
    public void AGameWithoutTheAssetsRunsWithEmptyHolders()
    {
        var capture = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(capture));
        using var empty = new TempFolder();
        // The same assembly is passed as above, yet the assets are not found: the given folder
        // takes the place of the shipped content.
        host.world.AddModule(new AssetDatabase(empty.path, typeof(VehiclesSettings).Assembly));

        var loaded = SettingsHolder.Load<WheelsSettings>(Wheels.assetPath);

        Assert.Null(loaded);
        Assert.Empty(capture.Messages(LogLevel.Error));
        // A missing asset is an accepted state, so it is reported by path at Info level and not as
        // an error.
        Assert.Contains(capture.Messages(LogLevel.Info), m => m.Contains(Wheels.assetPath, StringComparison.Ordinal));
    }

    private sealed class TempFolder : IDisposable
    {
        public string path { get; } = Directory.CreateTempSubdirectory("rodacor-holders-").FullName;

        public void Dispose() => Directory.Delete(path, true);
    }
}
