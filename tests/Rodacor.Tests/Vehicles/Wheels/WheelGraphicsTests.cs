/*
 * Checks how the visible wheels are made from a template, replaced, leaned by camber and moved
 * with their colliders. Template builds the small model that the tests, including those for
 * deformation, use as a prefab. The graphics come into being either in the first frame, from
 * graphicPrefab, or at once through InstantiateGraphics. Most tests use a falling car without
 * ground, so its wheels hang still and their poses are easy to predict.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Vehicles.Land;

namespace Rodacor.Tests.Vehicles.Wheels;

public class WheelGraphicsTests
{
    /// <summary>A wheel model: a root with a rim (holding a mesh) and a tyre below a hub.</summary>
    internal static SceneObject Template(string name)
    {
        var root = new SceneObject(name);
        // Far from any car, so a wheel left where its template stands would fail the position
        // checks.
        root.transform.position = new Vector3(100f, 0f, 0f);
        var rim = new SceneObject("RimFront");
        rim.transform.SetParent(root.transform, false);
        // The rim alone holds a mesh; the hub and the tyre are bare objects, found by name or
        // place in the tree.
        rim.AddComponent<MeshHolder>().sharedMesh = new Mesh { name = "rim", vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        rim.AddComponent<MeshRenderer>();
        var hub = new SceneObject("hub");
        hub.transform.SetParent(root.transform, false);
        var tire = new SceneObject("tire_2");
        tire.transform.SetParent(hub.transform, false);
        return root;
    }

    private static Transform[] Children(Transform t)
    {
        // Copies the children into an array, in child order, so that LINQ and the collection
        // asserts can work on them.
        var children = new Transform[t.childCount];
        for (var i = 0; i < children.Length; i++)
        {
            children[i] = t.GetChild(i);
        }
        return children;
    }

    [Fact]
    public void InstantiatingTwiceLeavesOneWheelPerColliderUnderOneGraphicsRoot()
    {
        using var host = new HeadlessHost();
        var car = new WheelsCar(new Vector3(0f, 5f, 0f), ground: false);
        car.wheels.graphicPrefab = Template("stock");
        host.Run(1);
        var other = Template("sport");
        // By now the first frame has made the stock wheels, so this call has to replace them, not
        // add to them.
        car.wheels.InstantiateGraphics(other);
        host.Run(1);

        var roots = Children(car.car.transform).Where(t => t.name == "wheels_graphics").ToArray();
        var graphicsRoot = Assert.Single(roots);
        var shown = Children(graphicsRoot);
        Assert.Equal(4, shown.Length);
        Assert.All(shown, t => Assert.Equal("sport(Clone)", t.name));
        // Searches the whole world and not just the car, so old wheels that were only detached
        // would be found too.
        Assert.DoesNotContain(car.car.world.FindAll<Transform>(), t => t.name == "stock(Clone)");
        for (var i = 0; i < 4; i++)
        {
            var graphics = car.wheels.wheels[i].graphics!;
            // The order of the children matches the order of the wheels.
            Assert.Same(shown[i], graphics.root);
            Assert.Equal("RimFront", graphics.rim!.name);
            Assert.Equal("tire_2", graphics.tire!.name);
            Assert.Equal(Vector3.One, graphics.root!.localScale);
            car.Collider(i).GetWorldPose(out var centre, out _);
            Assert.True(Vector3.Distance(centre, graphics.root.position) < 1e-4f);
        }
        Assert.True(other.activeSelf); // the template itself is left alone
    }

    [Fact]
    public void AnEmptyTemplateChangesNothing()
    {
        using var host = new HeadlessHost();
        var car = new WheelsCar(new Vector3(0f, 5f, 0f), ground: false);
        car.wheels.graphicPrefab = Template("stock");
        host.Run(1);
        var before = car.wheels.wheels[0].graphics!.root;

        car.wheels.InstantiateGraphics(null);
        host.Run(1);
        // A null template must neither remove nor rebuild the existing wheels.
        Assert.Same(before, car.wheels.wheels[0].graphics!.root);
        // The same reference could still stand for a destroyed object, so its conversion to bool
        // has to hold as well.
        Assert.True(before);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-0.5f)]
    [InlineData(0f)]
    public void CamberLeansLeftAndRightWheelsMirroredBy15DegreesPerUnit(float camber)
    {
        using var host = new HeadlessHost();
        var car = new WheelsCar(new Vector3(0f, 5f, 0f), ground: false);
        car.wheels.graphicPrefab = Template("stock");
        car.wheels.camber = camber;
        host.Run(1);

        // Camber 1 gives 15 degrees, -0.5 gives -7.5 and 0 leaves the wheels upright.
        var lean = 15f * camber;
        var left = car.wheels.wheels[0].graphics!.root!;
        var right = car.wheels.wheels[1].graphics!.root!;
        // A falling car with still wheels: the collider poses are the car's own rotation.
        var expectedLeft = Rotations.AngleAxis(-lean, Vector3.UnitZ) * Rotations.Euler(0f, 180f, 0f);
        // The right wheel only leans. The left one is first turned by 180 degrees about Y, so that
        // its outer face points outwards, and then leaned the other way.
        var expectedRight = Rotations.AngleAxis(lean, Vector3.UnitZ);
        Assert.True(Rotations.Angle(expectedLeft, left.localRotation) < 0.05f, $"left {Rotations.ToEuler(left.localRotation)}");
        Assert.True(Rotations.Angle(expectedRight, right.localRotation) < 0.05f, $"right {Rotations.ToEuler(right.localRotation)}");
        // The angle between two vectors has no sign, hence the absolute value: 7.5 for a camber of
        // -0.5.
        Assert.Equal(MathF.Abs(lean), Vectors.Angle(Vector3.UnitY, left.up), 1);
        Assert.Equal(-right.up.X, left.up.X, 4); // tops lean mirrored
    }

    [Fact]
    public void ADeactivatedWheelIsNoLongerMoved()
    {
        using var host = new HeadlessHost();
        var car = new WheelsCar(new Vector3(0f, 5f, 0f), ground: false);
        var wheels = car.wheels;
        // Makes the graphics at once, so the wheel can be switched off before any frame has moved
        // it.
        wheels.InstantiateGraphics(Template("stock"));
        var root = wheels.wheels[3].graphics!.root!;
        root.sceneObject.SetActive(false);
        // A local position leaves out the fall of the car, so any change comes from the suspension
        // alone.
        var parked = root.localPosition;
        var other = wheels.wheels[2].graphics!.root!;
        var otherParked = other.localPosition;
        host.Run(10);

        // The hanging wheels move from the collider's own travel (0.3 m) to the ride height's (0.2 m);
        // the switched-off one stays put.
        Assert.Equal(parked, root.localPosition);
        // Travel shrinks from 0.3 to 0.2, so a hanging wheel rises by 0.1 relative to the car.
        Assert.True(MathF.Abs(other.localPosition.Y - otherParked.Y - 0.1f) < 0.01f, $"the others follow their colliders: {otherParked} → {other.localPosition}");
    }

    [Fact]
    public void AMcPhersonSuspensionReportsThatItCannotPlaceWheels()
    {
        var suspension = new WheelsBehavior.McPhersonSuspension();
        Assert.Throws<NotImplementedException>(() => suspension.UpdateWheelsPosition());
        Assert.Empty(new PlacingNothing().UpdateWheelsPosition());
    }

    /// <summary>
    /// Overrides nothing, so the call runs the base class's own UpdateWheelsPosition, which returns
    /// an empty result.
    /// </summary>
    private sealed class PlacingNothing : WheelsBehavior.SuspensionBase
    {
    }
}
