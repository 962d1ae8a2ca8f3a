/*
 * Checks how the notifier turns one collision record into displacement events. Each test builds a
 * car in a headless host, subscribes through Listen, then hands a made-up collision straight to
 * the notifier and reads the collected events. No frame is run in between, so the events have to
 * be raised during Deliver itself, and Listen has to come first.
 */
using System.Numerics;
using Deformation;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Tests.Deformation;

public class CollisionsNotificatorTests
{
    /// <summary>
    /// The limit is inclusive: 999 is dropped and 1000 passes. The length is the impulse divided by
    /// 10000, so 1000 gives 0.1.
    /// </summary>
    [Theory]
    [InlineData(999f, false)]
    [InlineData(1000f, true)]
    public void WeakKnocksAreDroppedAndStrongOnesBecomeADisplacement(float impulse, bool raised)
    {
        using var host = new HeadlessHost();
        var car = new CrashFixture();
        car.notifier.limitBottom = false;
        var events = Listen(car);

        car.Deliver(car.Hit(new Vector3(0, 0, -impulse), new Vector3(0, 0, 2)));

        Assert.Equal(raised ? 1 : 0, events.Count);
        if (raised)
        {
            Assert.Equal(0.1f, events[0].displacement.Length(), 5);
            Assert.Equal(0.5f, events[0].radius);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void TheDisplacementPointsIntoTheCarWhicheverWayTheImpulseIsSigned(float sign)
    {
        using var host = new HeadlessHost();
        var car = new CrashFixture();
        var events = Listen(car);

        // A head-on hit at the front bumper, two contacts side by side.
        car.Deliver(car.Hit(new Vector3(0, 0, 5000f * sign), new Vector3(-0.5f, 0, 2), new Vector3(0.5f, 0, 2)));

        // Two contacts still make one event, and its length comes from the whole impulse: 5000 /
        // 10000 = 0.5.
        var d = Assert.Single(events).displacement;
        Assert.True(d.Z < 0f, $"expected a push backwards, got {d}");
        Assert.Equal(0.5f, d.Length(), 4);
    }

    /// <summary>
    /// With the filter on, the event is still raised but carries a zero displacement. With it off,
    /// the same hit pushes up by 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(false, 0f, 0.5f, 0f)]
    public void TheBottomFilterDropsPushesAlongTheCarsUp(bool limitBottom, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var car = new CrashFixture();
        car.notifier.limitBottom = limitBottom;
        var events = Listen(car);

        // Landing on a kerb: the contact is below, the inward push points up.
        car.Deliver(car.Hit(new Vector3(0, -5000f, 0), new Vector3(0, -0.5f, 0)));

        Assert.True(Vectors.ApproximatelyEqual(new Vector3(x, y, z), Assert.Single(events).displacement));
    }

    [Fact]
    public void TheBottomFilterWorksInTheCarsFrameAndKeepsDownwardAndBackwardParts()
    {
        using var host = new HeadlessHost();
        var car = new CrashFixture();
        car.car.transform.rotation = Rotations.Euler(0, 90, 0);
        var events = Listen(car);
        // A hit from above and in front of the turned car (its forward is world +x).
        var impulse = new Vector3(3000f, 4000f, 0f);

        // The impulse has length 5000, so the push is 0.5 long and runs against it: (-0.3, -0.4,
        // 0). The filter leaves the downward part alone.
        car.Deliver(car.Hit(impulse, new Vector3(2f, 1f, 0f)));

        var d = Assert.Single(events).displacement;
        Assert.True(Vectors.ApproximatelyEqual(new Vector3(-0.3f, -0.4f, 0f), d), $"got {d}");
    }

    [Fact]
    public void ACollisionWithoutContactsRaisesNothing()
    {
        using var host = new HeadlessHost();
        var car = new CrashFixture();
        var events = Listen(car);
        // The impulse is well above the limit, so only the empty contact list can keep the event
        // back.
        car.Deliver(car.Hit(new Vector3(0, 0, 5000f)));
        Assert.Empty(events);
    }

    private static List<CollisionsNotificator.OnCollisionEnterEventArgs> Listen(CrashFixture car)
    {
        var events = new List<CollisionsNotificator.OnCollisionEnterEventArgs>();
        car.notifier.onCollisionEnterEvent += (_, e) => events.Add(e);
        return events;
    }
}
