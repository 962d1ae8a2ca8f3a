/*
 * Checks how ComponentUtils copies a component onto another object and how ComponentGet caches a
 * lookup. Gadget offers one member for each way a copy can succeed or fail, and the tests read the
 * results back through its public getters.
 */
using GameUtils;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Tests.Utils;

public class ComponentUtilsTests
{
    public sealed class Gadget : Script
    {
        private int m_locked;
        /// <summary>
        /// Written only by the setter of unreadable, so a value other than 0 in a copy would show
        /// that the setter had been called with something.
        /// </summary>
        private int m_guarded;

        // Listed first, so a failure here must not stop the walk.
        public int refuses
        {
            get => 1;
            set => throw new InvalidOperationException("not in this state");
        }

        public int unreadable
        {
            get => throw new InvalidOperationException("not readable");
            set => m_guarded = value;
        }

        public float speed { get; set; }

        public string label { get; set; } = "default";

        public int material { get; set; }

        /// <summary>
        /// The private setter makes this readable but not publicly writable; Lock gives the
        /// original a value that a copy must not take over.
        /// </summary>
        public int locked
        {
            get => m_locked;
            private set => m_locked = value;
        }

        public int readOnly => m_locked + 1;

        public int guardedValue => m_guarded;

        public int field = 3;

        public void Lock(int value) => m_locked = value;
    }

    [Fact]
    public void CloneComponent_copies_what_it_can_and_skips_name_ignored_and_unwritable()
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("source");
        var original = source.AddComponent<Gadget>();
        original.speed = 7.5f;
        original.label = "copied";
        original.material = 9;
        original.enabled = false;
        original.field = 11;
        original.Lock(42);
        var target = new SceneObject("target");

        var copy = ComponentUtils.CloneComponent(original, target, ["material"]);

        Assert.IsType<Gadget>(copy);
        Assert.Same(target, copy.sceneObject);
        // The source object has another name, so copying name along with the other properties
        // would show up here.
        Assert.Equal("target", target.name);
        Assert.Equal(7.5f, copy.speed);
        Assert.Equal("copied", copy.label);
        Assert.False(copy.enabled);
        Assert.Equal(11, copy.field);
        Assert.Equal(0, copy.material);
        // The original holds 42, so 0 shows that the private setter was left alone.
        Assert.Equal(0, copy.locked);
        Assert.Equal(0, copy.guardedValue);
    }

    /// <summary>
    /// The variable is typed Script, so the copy's type has to come from the object itself and not
    /// from the type argument. This call also passes a transform as the target and no ignore list.
    /// </summary>
    [Fact]
    public void CloneComponent_makes_exactly_the_kind_of_the_original()
    {
        using var host = new HeadlessHost();
        Script original = new SceneObject("source").AddComponent<Gadget>();
        var target = new SceneObject("target");

        var copy = ComponentUtils.CloneComponent(original, target.transform);

        Assert.IsType<Gadget>(copy);
        Assert.Same(copy, target.GetComponent<Gadget>());
    }

    [Fact]
    public void ComponentGet_looks_up_again_once_the_cached_component_is_destroyed()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("car");
        var handle = new ScriptUtils.ComponentGet<Gadget>(obj);
        // A lookup that finds nothing must not be remembered, since the next one has to see the
        // component added in between.
        Assert.Null(handle.get);

        var first = obj.AddComponent<Gadget>();
        Assert.Same(first, handle.get);

        var second = obj.AddComponent<Gadget>();
        Assert.Same(first, handle.get);

        EngineObject.Destroy(first);
        // The frame lets the destruction take effect before the handle is asked again.
        host.Run(1);
        Assert.Same(second, handle.get);
    }
}
