/*
 * Checks how a part hanging from the car at two points comes loose, swings, opens, shuts and falls
 * off. Rig builds one part on a kinematic car, and Push hands it dented points directly, so no
 * crash is needed. Tests of breaking look at the part right after Push, while tests of doors run
 * frames so that the joint can move. A part that falls off is hidden and a flying copy takes its
 * place, which FlyingCopies counts.
 */
using System.Numerics;
using Game.Others;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Vehicles;

namespace Rodacor.Tests.Deformation;

public class VehicleComponentTests
{
    /// <summary>A car with one part hanging from its body at (±0.5, 0, 0) of the part.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The part stays inactive until its type, points and binding are all set. Passing false
        /// for started leaves out the first frame, so a test can act on the part before it starts.
        /// </summary>
        public Rig(VehicleComponent.ComponentTypes type, VehicleComponent.ComponentTags tag, bool started = true)
        {
            host = new HeadlessHost();
            car = new CrashFixture(hullDivisions: 2);
            // A kinematic car is not moved by the swinging part, so angles and positions depend on
            // the part alone.
            car.body.isKinematic = true;
            var obj = new SceneObject("door");
            obj.SetActive(false);
            obj.transform.SetParent(car.car.transform, false);
            obj.transform.localPosition = new Vector3(1f, 0f, 0f);
            obj.AddComponent<BoxCollider>().size = new Vector3(0.05f, 0.8f, 1f);
            part = obj.AddComponent<VehicleComponent>();
            part.type = type;
            part.compTag = tag;
            // The points lie 0.5 either way along the part's z axis. On a hinged part point0 is
            // the hinge and point1 the latch, so breaking one or the other has different results.
            part.point0 = new Vector3(0f, 0f, 0.5f);
            part.point1 = new Vector3(0f, 0f, -0.5f);
            part.colliderDeform = car.deform;
            // A binding that leaves both points where they are: the tests hand dents over themselves.
            part.vertexWeights = new global::Deformation.VertexWeights
            {
                // The binding must name the car's own hull mesh, or the part would refuse it. Two
                // points need two triangle entries and 2 * 3 = 6 weights.
                linkedMesh = car.hullMesh,
                linkedMeshVertexCount = car.hullMesh.vertexCount,
                triangles = [-1, -1],
                weights = new float[6],
            };
            obj.SetActive(true);
            if (started)
            {
                host.Run(1);
            }
        }

        public HeadlessHost host { get; }

        public CrashFixture car { get; }

        public VehicleComponent part { get; }

        /// <summary>Dents the two points by the given offsets, as the binding would hand them over.</summary>
        public void Push(Vector3 at0, Vector3 at1) => part.SetVertices([part.point0 + at0, part.point1 + at1]);

        public int FlyingCopies() => host.world.FindAll<TimedDestructor>().Length;

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// The limit is 0.1 and four fifths of it is 0.08, which already breaks the point.
    /// </summary>
    [Theory]
    [InlineData(0.0799f, false)]
    [InlineData(0.08f, true)]
    public void APointBreaksLooseAtFourFifthsOfTheLimit(float dent, bool breaks)
    {
        using var rig = new Rig(VehicleComponent.ComponentTypes.Fixed, VehicleComponent.ComponentTags.FrontBumper);
        rig.Push(Vector3.Zero, new Vector3(0f, 0f, dent));
        Assert.Equal(breaks, rig.part.point1Broken);
        // The part gets a rigidbody of its own only once a point has broken.
        Assert.Equal(breaks, rig.part.rigidbody != null);
    }

    [Fact]
    public void ABumperSwingsOnASpringWithOnePointAndFallsOffWithBoth()
    {
        using var rig = new Rig(VehicleComponent.ComponentTypes.Fixed, VehicleComponent.ComponentTags.BackBumper);
        // 0.09 is past the breaking value of 0.08 but short of the full limit of 0.1.
        rig.Push(new Vector3(0.09f, 0f, 0f), Vector3.Zero);

        var joint = rig.part.hingeJoint!;
        Assert.True(joint.useSpring);
        Assert.Equal(-35f, joint.spring.targetPosition);
        // The joint sits at point1, the point that still holds.
        Assert.Equal(new Vector3(0f, 0f, -0.5f), joint.anchor);
        Assert.True(rig.part.sceneObject.activeSelf);

        // The first point's dent is passed again because each push starts from the resting points.
        rig.Push(new Vector3(0.09f, 0f, 0f), new Vector3(0.09f, 0f, 0f));
        Assert.False(rig.part.sceneObject.activeSelf);
        Assert.Equal(1, rig.FlyingCopies());
        var copy = rig.host.world.FindFirst<TimedDestructor>()!;
        Assert.Equal(10, copy.sceneObject.layer);
        Assert.Equal(10f, copy.time);
        Assert.NotNull(copy.GetComponent<Rigidbody>());
    }

    [Fact]
    public void ADoorWhoseLatchBreaksHangsOpenAndNeverShutsAgain()
    {
        using var rig = new Rig(VehicleComponent.ComponentTypes.Hinge, VehicleComponent.ComponentTags.LeftDoor);
        rig.Push(Vector3.Zero, new Vector3(0.1f, 0f, 0f));

        Assert.True(rig.part.isOpen);
        // The lower limit of 3.5 degrees, instead of 0, keeps a door with a broken latch from
        // reaching its shut position.
        Assert.Equal(3.5f, rig.part.hingeJoint!.limits.min, 4);
        Assert.Equal(70f, rig.part.hingeJoint.limits.max);
        rig.part.Close();
        // One second of simulation gives Close time to take effect, if it were going to.
        rig.host.Run(50, 0.02f);
        Assert.True(rig.part.isOpen);
    }

    [Fact]
    public void ADoorWhoseHingeBreaksComesOffAtOnceAndAResetBringsItBack()
    {
        using var rig = new Rig(VehicleComponent.ComponentTypes.Hinge, VehicleComponent.ComponentTags.RightDoor);
        var start = rig.part.transform.localPosition;
        // Breaking point0 is enough to drop a hinged part, even though the latch still holds.
        rig.Push(new Vector3(0.1f, 0f, 0f), Vector3.Zero);
        Assert.False(rig.part.sceneObject.activeSelf);
        Assert.Equal(1, rig.FlyingCopies());

        rig.car.deform.ResetDeformations();
        rig.host.Run(1);

        Assert.True(rig.part.sceneObject.activeSelf);
        Assert.False(rig.part.point0Broken || rig.part.point1Broken);
        Assert.Equal(start, rig.part.transform.localPosition);
        Assert.Null(rig.part.GetComponent<Rigidbody>());
        // The reset brings the door back but leaves the copy flying; a single frame is far shorter
        // than a copy's lifetime of 10.
        Assert.Equal(1, rig.FlyingCopies());
    }

    [Fact]
    public void AFlyingCopyShowsOnlyTheChildrenThatWereShowing()
    {
        using var rig = new Rig(VehicleComponent.ComponentTypes.Hinge, VehicleComponent.ComponentTags.LeftDoor);
        var glass = new SceneObject("glass");
        glass.transform.SetParent(rig.part.transform, false);
        var broken = new SceneObject("glass broken");
        broken.transform.SetParent(rig.part.transform, false);
        // Hidden before the door comes off, so the copy has to carry over each child's own state
        // rather than show them all.
        broken.SetActive(false);

        rig.Push(new Vector3(0.1f, 0f, 0f), Vector3.Zero);

        var copy = rig.host.world.FindFirst<TimedDestructor>()!.transform;
        Assert.True(copy.Find("glass")!.sceneObject.activeSelf);
        Assert.False(copy.Find("glass broken")!.sceneObject.activeSelf);
    }

    [Fact]
    public void OnlyAHingedPartWithItsHingeOpensAndOnlyAnOpenOneCloses()
    {
        // The bumper is finished with before the second rig creates its own host, so the two are
        // not used in turn.
        using var bumper = new Rig(VehicleComponent.ComponentTypes.Fixed, VehicleComponent.ComponentTags.FrontBumper);
        bumper.part.Open();
        Assert.False(bumper.part.isOpen);
        Assert.Null(bumper.part.rigidbody);

        using var door = new Rig(VehicleComponent.ComponentTypes.Hinge, VehicleComponent.ComponentTags.LeftDoor);
        // The door is shut, so Close must not set off a closing movement.
        door.part.Close();
        Assert.False(door.part.closing);
        door.part.Open();
        Assert.True(door.part.isOpen && door.part.opening);
        // With the latch intact the range begins at 0 and the door can shut fully, unlike the 3.5
        // of a broken latch.
        Assert.Equal(0f, door.part.hingeJoint!.limits.min);
        Assert.Equal(70f, door.part.hingeJoint.limits.max);
    }

    [Theory]
    [InlineData(VehicleComponent.ComponentTags.LeftDoor, 10f)]
    [InlineData(VehicleComponent.ComponentTags.Hood, 30f)]
    public void APartOpensOnItsMotorIsHeldOpenAndShutsWhenClosed(VehicleComponent.ComponentTags tag, float holdingForce)
    {
        using var rig = new Rig(VehicleComponent.ComponentTypes.Hinge, tag);
        rig.part.Open();
        // Two seconds, enough for the motor to reach the open position and for the opening phase
        // to end.
        rig.host.Run(120, 1f / 60f);
        Assert.False(rig.part.opening);
        // The upper limit is 70 degrees; the range allows one more for the joint's overshoot.
        Assert.InRange(rig.part.currentAngle, 60f, 71f);
        // Standing still beyond half its range, it is held open by at most its tag's force.
        var motor = rig.part.hingeJoint!.motor;
        // For a door the force must lie between 5 and 10, for the hood between 15 and 30.
        Assert.InRange(motor.force, 0.5f * holdingForce, holdingForce);
        Assert.True(motor.targetVelocity > 0f);

        rig.part.Close();
        rig.host.Run(120, 1f / 60f);
        Assert.False(rig.part.isOpen);
        // The part counts as shut within 3.5 degrees of its resting angle, so an exact 0 is not
        // required.
        Assert.InRange(rig.part.currentAngle, 0f, 3.5f);
    }

    [Fact]
    public void APartOpenedBeforeItStartsHingesToTheCarAndResetsToItsRestingPose()
    {
        using var rig = new Rig(VehicleComponent.ComponentTypes.Hinge, VehicleComponent.ComponentTags.LeftDoor, started: false);
        var resting = rig.part.transform.localPosition;
        // Open comes before the first frame here, so the part has to find the car's body and
        // record its resting pose without having started.
        rig.part.Open();
        rig.host.Run(120, 1f / 60f);

        Assert.Same(rig.car.body, rig.part.hingeJoint!.connectedBody);
        Assert.InRange(rig.part.currentAngle, 60f, 71f);
        // The stored pose must be the one from before the door swung, or a reset would put the
        // part back half open.
        Assert.Equal(resting, rig.part.startPosition);
    }
}
