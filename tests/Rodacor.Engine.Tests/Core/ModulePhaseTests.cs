/*
 * Checks the order in which a world calls its modules' hooks, relative to each other and to
 * scripts. Recorder modules and small scripts write into one list per test, so the sequence of
 * entries is the sequence of calls. The cases cover a module added before physics, modules added
 * against their phase order, a module added from within a hook, and a refused second physics
 * module.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;

namespace Rodacor.Engine.Tests.Core;

public class ModulePhaseTests
{
    /// <summary>A module that writes its frame hooks into a journal shared with scripts.</summary>
    private sealed class Recorder(string label, ModulePhase at, List<string> journal) : WorldModule
    {
        public override ModulePhase phase => at;

        public SceneObject? watched;

        protected internal override void AfterSimulate() => journal.Add($"{label}.after@{world.time.fixedTime:0.00}");

        /// <summary>
        /// The first test asks whether the field was ever set, the second uses the engine's
        /// equality, which reads a destroyed object as null. Both hold just when the watched object
        /// existed and is gone.
        /// </summary>
        protected internal override void EndFrame() => journal.Add($"{label}.end{(watched is not null && watched == null ? " (destroyed)" : "")}");

        protected internal override void Render() => journal.Add($"{label}.render");

        protected internal override void Present() => journal.Add($"{label}.present");

        protected internal override void AfterPresent() => journal.Add($"{label}.afterPresent");
    }

    private sealed class Bumper : Script
    {
        [NotSetting]
        public List<string> journal = new();

        /// <summary>
        /// During a physics step Time.time is that step's time, so this stamp can be matched with
        /// the fixedTime that Recorder writes.
        /// </summary>
        protected internal override void OnCollisionBegin(Collision collision) => journal.Add($"collision@{Time.time:0.00}");
    }

    private sealed class LateDestroyer : Script
    {
        [NotSetting]
        public List<string> journal = new();

        [NotSetting]
        public SceneObject? victim;

        protected internal override void LateUpdate()
        {
            journal.Add("late");
            if (victim is not null)
            {
                // Requested in LateUpdate, the last script callback before the frame ends, so the
                // test can tell whether destruction happens ahead of the EndFrame hooks.
                Destroy(victim);
                // Cleared so that further frames do not ask again.
                victim = null;
            }
        }
    }

    [Fact]
    public void AModuleAddedBeforePhysicsStillSeesEachStepAfterItsCollisionsWereDelivered()
    {
        // The scene objects below name no world, so the tests here depend on a new World becoming
        // the current one.
        using var world = new World(new LogSinks());
        var journal = new List<string>();
        world.AddModule(new Recorder("net", ModulePhase.Network, journal));

        // Physics comes on first use, after the network module.
        var ground = new SceneObject("ground");
        // Centre -0.5 plus half the height of 1 puts the top face at y = 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        var box = new SceneObject("box");
        box.transform.position = new Vector3(0f, 0.55f, 0f);
        box.AddComponent<BoxCollider>();
        // Moving down at 2 units per second covers about 0.02 per step of 0.01 s, so the 20 steps
        // allowed below are enough to close a small gap.
        box.AddComponent<Rigidbody>().velocity = new Vector3(0f, -2f, 0f);
        var bumper = box.AddComponent<Bumper>();
        // Swaps in the shared list so that collisions and module hooks appear in one sequence.
        bumper.journal = journal;
        for (var i = 0; i < 20 && !journal.Exists(e => e.StartsWith("collision", StringComparison.Ordinal)); i++)
        {
            world.Step(0.01f);
        }

        var collision = journal.FindIndex(e => e.StartsWith("collision", StringComparison.Ordinal));
        Assert.True(collision >= 0, "the box never landed");
        var step = journal[collision]["collision@".Length..];
        // The very next entry must be the network hook with the same time stamp: a hook run before
        // delivery would land ahead of the collision instead.
        Assert.Equal($"net.after@{step}", journal[collision + 1]);
        // The recorder was added first, yet physics stands at index 0: the list is ordered by
        // phase, not by time of adding.
        Assert.Equal(ModulePhase.Physics, world.modules[0].phase);
    }

    [Fact]
    public void TheFrameEndsAfterLateUpdateAndDestructionBeforeRenderAndAfterPresentComesLast()
    {
        using var world = new World(new LogSinks());
        var journal = new List<string>();
        // Added in the reverse of their phases: the order of the hooks must not follow it.
        world.AddModule(new Recorder("display", ModulePhase.Display, journal));
        var services = world.AddModule(new Recorder("services", ModulePhase.Services, journal));
        var victim = new SceneObject("victim");
        services.watched = victim;
        var script = new SceneObject("script").AddComponent<LateDestroyer>();
        script.journal = journal;
        script.victim = victim;

        world.Step(1f / 60f);

        // How many physics steps fit into a frame of 1/60 s does not matter here, so their entries
        // are dropped before the exact comparison.
        journal.RemoveAll(e => e.Contains(".after@", StringComparison.Ordinal));
        Assert.Equal(
            ["late", "services.end (destroyed)", "display.end", "services.render", "display.render", "services.present", "display.present", "services.afterPresent", "display.afterPresent"],
            journal);
    }

    [Fact]
    public void AModuleAddedByAHookJoinsFromTheNextHookWithoutUpsettingTheWalk()
    {
        var journal = new List<string>();
        using var world = new World(new LogSinks());
        var late = new Recorder("late", ModulePhase.Display, journal);
        // Adds the display recorder from inside the EndFrame walk, when the world is going through
        // its list of modules.
        world.AddModule(new AddingModule(() => world.AddModule(late)));
        var next = world.AddModule(new Recorder("next", ModulePhase.Audio, journal));

        world.Step(1f / 60f);

        // The module added during the end-of-frame walk neither ran its end hook twice nor pushed the
        // next one out of it; it renders in the same frame.
        Assert.Equal(1, journal.Count(e => e == "next.end"));
        // Its Display phase sorts it behind the module being called, but joining the walk already
        // under way would still be wrong; it starts with the next hook.
        Assert.DoesNotContain("late.end", journal);
        Assert.Contains("late.render", journal);
        Assert.Same(late, world.modules[^1]);
        _ = next;
    }

    [Fact]
    public void ASecondPhysicsModuleIsRefusedAndLeavesTheFirstInPlace()
    {
        using var world = new World(new LogSinks());
        var first = PhysicsWorld.For(world);
        // PhysicsWorld.For has already put a physics module into this world, so adding another by
        // hand must throw.
        Assert.Throws<InvalidOperationException>(() => world.AddModule(new PhysicsWorld()));
        // Shows that the refused module was not left in the list by a half-finished add.
        Assert.Single(world.modules);
        Assert.Same(first, PhysicsWorld.For(world));
    }

    private sealed class AddingModule(Action add) : WorldModule
    {
        /// <summary>
        /// Emptied after the first call, because adding the same module again on a later frame
        /// would spoil the test.
        /// </summary>
        private Action? m_add = add;

        protected internal override void EndFrame()
        {
            m_add?.Invoke();
            m_add = null;
        }
    }
}
