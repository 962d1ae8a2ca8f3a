/*
 * Drives a car into a wall in a headless crash scene and checks which particle effects the impact
 * set off. Crash runs the whole simulation and hands back the host still open, because the effects
 * live in its world; each test disposes it once done.
 */
using Game.Effects;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;
using Rodacor.Tools;

namespace Rodacor.Tests.Effects;

public class ImpactEffectsTests
{
    private static (HeadlessHost host, ImpactEffects fx) Crash(float speedKmh, float angle)
    {
        var host = new HeadlessHost();
        host.world.AddModule(new AssetDatabase(null, typeof(ImpactEffects).Assembly));
        host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
        var scene = CrashTestScene.Create(host.world, angle: angle);
        // Twenty steps of 0.01 s let the scene settle before the launch; the sixty after it cover
        // 0.6 s of driving and impact.
        host.Run(20, 0.01f);
        scene.Launch(speedKmh);
        host.Run(60, 0.01f);
        return (host, scene.car.GetComponent<ImpactEffects>()!);
    }

    /// <summary>
    /// Adds up the live particles of each system in the template's clone. A missing clone ends in a
    /// null reference, so a renamed template fails the test instead of counting as 0.
    /// </summary>
    private static int Alive(ImpactEffects fx, string template) =>
        fx.transform.Find("impact_particles")!.Find(template + "(Clone)")!.GetComponent<ParticleController>()!.particles.Sum(p => p.particleCount);

    [Fact]
    public void A_hard_head_on_crash_throws_glass_and_lamp_shards_where_they_broke()
    {
        var (host, fx) = Crash(70f, 0f);
        using var _ = host;
        Assert.True(fx.shardBursts >= 2, $"{fx.shardBursts} bursts");
        Assert.True(Alive(fx, "LampShards") > 0);
    }

    [Theory]
    [InlineData(70f, 70f, true)]
    [InlineData(15f, 0f, false)]
    public void A_scrape_along_the_wall_sparks_and_a_slow_knock_does_not(float speed, float angle, bool sparks)
    {
        var (host, fx) = Crash(speed, angle);
        using var _ = host;
        Assert.Equal(sparks, fx.sparkSteps > 0);
    }
}
