/*
 * Covers small independent scripts: the sleep timeout, the sun light, the spinning logo and the
 * timed destructor. Each test builds just the objects it needs in its own world and steps a known
 * number of frames, so elapsed time is frames times step. Results are read from what the scripts
 * act on, such as the screen, the render environment, the transforms and the meshes. MakeDebris is
 * the common set-up for the destructor tests.
 */
using System.Numerics;
using Game.Others;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Tests.App;

public class SmallScriptsTests
{
    /// <summary>
    /// Stands in for a screen that honours the timeout. The property just stores its value, so the
    /// test can read back what the script wrote.
    /// </summary>
    private sealed class DesktopScreen : WorldModule, IScreen
    {
        public int width => 800;

        public int height => 600;

        public int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    }

    [Fact]
    public void ScreenNeverSleep_sets_never_and_says_the_headless_screen_cannot_keep_awake()
    {
        var log = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(log));
        new SceneObject("app").AddComponent<ScreenNeverSleep>();

        host.Run(1);

        Assert.Equal(SleepTimeout.NeverSleep, host.screen.sleepTimeout);
        // Exactly one line, at Info level: being unable to stay awake is worth telling but is not
        // a problem.
        var line = Assert.Single(log.lines);
        Assert.Equal(LogLevel.Info, line.level);
        Assert.Contains("cannot be kept awake", line.message, StringComparison.Ordinal);
    }

    [Fact]
    public void ScreenNeverSleep_is_quiet_on_a_screen_that_keeps_awake()
    {
        var log = new CapturingLogSink();
        // A bare World is used because HeadlessHost brings its own screen, the one that cannot
        // keep awake.
        using var world = new World(new LogSinks(log));
        var screen = world.AddModule(new DesktopScreen());
        new SceneObject("app").AddComponent<ScreenNeverSleep>();

        world.Step(0.01f);

        Assert.Equal(SleepTimeout.NeverSleep, screen.sleepTimeout);
        Assert.Empty(log.lines);
    }

    [Fact]
    public void Of_two_SunLights_the_one_enabled_last_lights_and_hands_the_light_back_when_switched_off()
    {
        using var host = new HeadlessHost();
        var environment = host.world.AddModule(new RenderModule(new HeadlessRenderDevice())).environment;
        var room = new SceneObject("room");
        // Switched off before the component is added, so this SunLight is not enabled until later
        // and the other one gets the light first.
        room.SetActive(false);
        var roomSun = room.AddComponent<SunLight>();
        roomSun.ambientColor = new Color(0.6f, 0.6f, 0.6f);
        var sun = new SceneObject("sun").AddComponent<SunLight>();
        sun.ambientColor = new Color(0.1f, 0.2f, 0.3f);
        host.Run(2);
        Assert.Equal(sun.ambientColor, environment.ambientColor);

        // Switched on later, the room's sun takes over, and gives the light back at once when switched off.
        room.SetActive(true);
        host.Run(2);
        Assert.True(roomSun.inUse && !sun.inUse);
        Assert.Equal(roomSun.ambientColor, environment.ambientColor);

        room.SetActive(false);
        // Checked before any frame runs: the hand-back must happen within SetActive itself. The
        // inUse flag is only checked after further frames.
        Assert.Equal(sun.ambientColor, environment.ambientColor);
        host.Run(2);
        Assert.True(sun.inUse);
        Assert.Equal(sun.ambientColor, environment.ambientColor);
    }

    [Fact]
    public void RotatingLogo_spins_about_its_own_up_axis()
    {
        using var host = new HeadlessHost();
        var logo = new SceneObject("logo");
        var tilt = Rotations.Euler(90f, 0f, 0f);
        logo.transform.localRotation = tilt;
        var script = logo.AddComponent<RotatingLogo>();
        Assert.Equal(360f, script.speed);

        host.Run(10, 0.01f);

        // Ten frames of 0.01 s at 360 degrees per second make 36 degrees. With the tilt on the
        // left, the spin applies in the logo's own frame; the other order would turn it about the
        // parent's up axis.
        var expected = tilt * Rotations.AngleAxis(36f, Vector3.UnitY);
        Assert.True(Rotations.Angle(expected, logo.transform.localRotation) < 0.01f);
    }

    /// <summary>
    /// Builds debris whose child shares a mesh with an unrelated surviving object, so a test can
    /// tell whether the destructor spares or destroys shared meshes. The delay is set to 0.5 s.
    /// </summary>
    private static (SceneObject debris, Mesh shared, SceneObject survivor) MakeDebris(bool destroyMeshes)
    {
        var shared = new Mesh();
        var debris = new SceneObject("door(Clone)");
        var glass = new SceneObject("glass");
        glass.transform.SetParent(debris.transform);
        glass.AddComponent<MeshHolder>().sharedMesh = shared;
        var survivor = new SceneObject("door");
        survivor.AddComponent<MeshHolder>().sharedMesh = shared;
        var destructor = debris.AddComponent<TimedDestructor>();
        destructor.time = 0.5f;
        destructor.destroyMeshFilterMesh = destroyMeshes;
        return (debris, shared, survivor);
    }

    [Fact]
    public void TimedDestructor_destroys_its_object_after_the_delay_and_leaves_shared_meshes_alone()
    {
        using var host = new HeadlessHost();
        var (debris, shared, survivor) = MakeDebris(destroyMeshes: false);
        // A fresh component shows the default delay of 1 s, since MakeDebris overrides it with 0.5
        // s.
        Assert.Equal(1f, new SceneObject("defaults").AddComponent<TimedDestructor>().time);

        // 40 frames make 0.4 s, short of the 0.5 s delay; the 20 that follow bring it to 0.6 s,
        // past it.
        host.Run(40, 0.01f);
        Assert.True(debris);

        host.Run(20, 0.01f);
        Assert.False(debris);
        Assert.False(shared.isDestroyed);
        Assert.Same(shared, survivor.GetComponent<MeshHolder>()!.sharedMesh);
    }

    [Fact]
    public void TimedDestructor_with_its_flag_takes_the_subtree_meshes_with_it()
    {
        using var host = new HeadlessHost();
        var (debris, shared, _) = MakeDebris(destroyMeshes: true);

        host.Run(60, 0.01f);

        Assert.False(debris);
        // The flag takes the mesh even though the surviving door still refers to it, so it only
        // suits meshes that nothing else needs.
        Assert.True(shared.isDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TimedDestructor_takes_collider_meshes_only_when_asked(bool destroyColliderMeshes)
    {
        using var host = new HeadlessHost();
        var (debris, shared, _) = MakeDebris(destroyMeshes: false);
        var hull = new Mesh { name = "hull" };
        var part = new SceneObject("part");
        part.transform.SetParent(debris.transform);
        part.AddComponent<MeshCollider>().sharedMesh = hull;
        // Only the collider flag varies; the mesh filter flag stays off. The hull's fate must
        // follow the flag, while the shared mesh survives in both cases.
        debris.GetComponent<TimedDestructor>()!.destroyMeshColliderMesh = destroyColliderMeshes;

        host.Run(60, 0.01f);

        Assert.False(debris);
        Assert.Equal(destroyColliderMeshes, hull.isDestroyed);
        Assert.False(shared.isDestroyed);
    }
}
