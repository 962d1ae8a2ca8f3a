/*
 * Builds the world that camera tests share: one camera object with the follow and driver scripts
 * and the switch between them, plus a target to move. The constructor wires it all up, after which
 * tests step frames through Drive or the host and read the camera's transform.
 */
using System.Numerics;
using Cameras;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Input;
using Rodacor.Engine.Rendering;

namespace Rodacor.Tests.Cameras;

/// <summary>A headless world with scripted input, a camera object carrying both camera scripts and the switch, and a target.</summary>
internal sealed class CameraRig : IDisposable
{
    public CameraRig(bool withTarget = true)
    {
        log = new CapturingLogSink();
        host = new HeadlessHost(new LogSinks(log));
        input = new ScriptedInput();
        host.world.AddModule(new InputModule(input));
        cameraObject = new SceneObject("Main Camera");
        // Inactive while it is put together, so the scripts first run with their start direction,
        // target and enabled state already set.
        cameraObject.SetActive(false);
        camera = cameraObject.AddComponent<Camera>();
        follow = cameraObject.AddComponent<TargetFollow>();
        follow.startDirection = new Vector2(0f, 1f);
        driver = cameraObject.AddComponent<VehicleDriver>();
        driver.enabled = false;
        switcher = cameraObject.AddComponent<VehicleCameraBehavior>();
        target = new SceneObject("target");
        // Without this, the caller assigns follow.target itself, for instance after giving the
        // target a body.
        if (withTarget)
        {
            follow.target = target.transform;
        }
        cameraObject.SetActive(true);
    }

    public CapturingLogSink log { get; }

    public HeadlessHost host { get; }

    public ScriptedInput input { get; }

    public SceneObject cameraObject { get; }

    public Camera camera { get; }

    public TargetFollow follow { get; }

    public VehicleDriver driver { get; }

    public VehicleCameraBehavior switcher { get; }

    public SceneObject target { get; }

    /// <summary>Moves the target by <paramref name="step"/> each frame of 1/60 s.</summary>
    public void Drive(Vector3 step, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // Moved before the frame runs, so the camera sees the new position in that same frame.
            target.transform.position += step;
            host.Run(1);
        }
    }

    public void Dispose() => host.Dispose();
}
