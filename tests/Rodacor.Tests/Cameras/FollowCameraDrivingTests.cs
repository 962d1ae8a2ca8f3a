using System.Numerics;
using Cameras;
using Rodacor.Engine.Input;
using Rodacor.Engine.Rendering;
using Rodacor.Tests.Playground;

namespace Rodacor.Tests.Cameras;

/// <summary>The playground's follow camera, with the scene's own settings, while the player drives the stock car hard.</summary>
public sealed class FollowCameraDrivingTests
{
    [Theory]
    [InlineData(KeyCode.D)]
    [InlineData(KeyCode.A)]
    public void While_the_car_spins_on_full_throttle_it_stays_in_view_and_the_camera_stays_outside_it(KeyCode steer)
    {
        using var run = new PlaygroundRun();
        var camera = run.Find("Main Camera").GetComponent<Camera>()!;
        Assert.NotNull(camera.GetComponent<TargetFollow>()!.target);
        run.input.KeyDown(KeyCode.W);
        run.input.KeyDown(steer);
        var car = run.car.transform;
        var worstOff = 0f;
        var nose = 0;
        for (var frame = 0; frame < 8 * 60; frame++)
        {
            run.host.Run(1, 1f / 60f);
            // The car's middle within the picture, never behind the camera or off its edges.
            var centre = car.TransformPoint(new Vector3(0f, 0.7f, 0f));
            var screen = camera.WorldToScreenPoint(centre);
            Assert.True(screen.Z > 0f, $"frame {frame}: the car is behind the camera");
            var off = MathF.Max(MathF.Abs((screen.X / camera.pixelWidth) - 0.5f), MathF.Abs((screen.Y / camera.pixelHeight) - 0.5f));
            worstOff = MathF.Max(worstOff, off);
            var view = camera.transform.forward;
            var heading = car.forward;
            if ((view.X * heading.X) + (view.Z * heading.Z) < 0f)
            {
                nose++;
            }
            var local = car.InverseTransformPoint(camera.transform.position);
            var inside = MathF.Abs(local.X) < 0.86f && local.Y < 1.36f && local.Z > -1.93f && local.Z < 1.95f;
            Assert.False(inside, $"frame {frame}: the camera is inside the car at {local}");
        }
        Assert.True(worstOff < 0.4f, $"the car strayed to {worstOff:0.00} of the picture from its middle");
        // The camera keeps up with the spin: the player looks at the car's nose only now and then.
        Assert.True(nose < 8 * 60 / 20, $"the nose faced the camera in {nose} of {8 * 60} frames");
    }
}
