/*
 * Checks that physics settings made of nested values survive the trip from JSON to components and
 * back to JSON. A prefab with a WheelCollider and a HingeJoint is written to a ContentFolder,
 * loaded through its database, and sampled field by field. The forward friction curve then goes
 * onto a fresh object, which TemplateToJson turns into text again.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Tests.Assets;

namespace Rodacor.Engine.Tests.Physics;

public sealed class PhysicsContentTests
{
    [Fact]
    public void Content_sets_the_springs_tyre_curves_and_hinge_settings_and_writes_them_back()
    {
        using var content = new ContentFolder();
        content.Write("Prefabs/Rig.json", ContentFolder.Template("""
            {'name': 'rig', 'components': [
              {'kind': 'WheelCollider', 'settings': {
                'suspensionSpring': {'spring': 50000, 'damper': 4000, 'targetPosition': 0.3},
                'forwardFriction': {'extremumSlip': 0.35, 'extremumValue': 1.1, 'asymptoteSlip': 0.9, 'asymptoteValue': 0.6, 'stiffness': 1.2},
                'sidewaysFriction': {'extremumSlip': 0.25, 'extremumValue': 1, 'asymptoteSlip': 0.5, 'asymptoteValue': 0.7, 'stiffness': 0.9}}},
              {'kind': 'HingeJoint', 'settings': {
                'limits': {'min': -70, 'max': 5, 'bounciness': 0.1},
                'spring': {'spring': 200, 'damper': 20, 'targetPosition': 35},
                'motor': {'targetVelocity': 90, 'force': 100, 'freeSpin': true}}}]}
            """));

        // The path leaves out the .json extension. The components are read straight from the
        // loaded object, with no instance made of it.
        var rig = content.database.LoadOrThrow<SceneObject>("Prefabs/Rig");

        var wheel = rig.GetComponent<WheelCollider>()!;
        Assert.Equal(50000f, wheel.suspensionSpring.spring);
        // A wheel's spring and a hinge's spring both have a targetPosition, so both are checked,
        // with different values (0.3 and 35).
        Assert.Equal(0.3f, wheel.suspensionSpring.targetPosition);
        Assert.Equal(1.1f, wheel.forwardFriction.extremumValue);
        Assert.Equal(1.2f, wheel.forwardFriction.stiffness);
        Assert.Equal(0.7f, wheel.sidewaysFriction.asymptoteValue);
        var hinge = rig.GetComponent<HingeJoint>()!;
        Assert.Equal(-70f, hinge.limits.min);
        Assert.Equal(35f, hinge.spring.targetPosition);
        Assert.True(hinge.motor.freeSpin);

        // Written back, the curve keeps its values (a hinge is left out: its unbreakable default,
        // infinity, has no content form).
        var copy = new SceneObject("copy");
        // The curve is assigned as a whole, and the object holds nothing else from the rig, so the
        // text below depends on this one value being written out.
        copy.AddComponent<WheelCollider>().forwardFriction = wheel.forwardFriction;
        var text = content.database.TemplateToJson(copy);
        Assert.Contains("\"extremumValue\": 1.1", text, StringComparison.Ordinal);
        Assert.Contains("\"stiffness\": 1.2", text, StringComparison.Ordinal);
    }
}
