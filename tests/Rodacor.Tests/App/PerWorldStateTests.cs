using Game.Others;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Vehicles;

namespace Rodacor.Tests.App;

/// <summary>Class-level state of the game's scripts, seen from two worlds running side by side on one thread.</summary>
public class PerWorldStateTests
{
    [Fact]
    public void TwoWorldsOnOneThreadKeepTheirOwnClassLevelState()
    {
        using var host = new HeadlessHost();
        var hostShare = new SceneObject("Share").AddComponent<ShareScreenshot>();
        host.Run(1);
        MySceneLoader.currentScene = 2;
        VehicleComponent.vehicleCompInstanceLayer = 12;

        using var client = new HeadlessHost();
        Assert.Equal(0, MySceneLoader.currentScene);
        Assert.Equal(10, VehicleComponent.vehicleCompInstanceLayer);
        Assert.Null(ShareScreenshot.instance);
        var clientShare = new SceneObject("Share").AddComponent<ShareScreenshot>();
        client.Run(1);
        MySceneLoader.currentScene = 1;

        // Running a frame makes its world current: each sees only its own values.
        host.Run(1);
        Assert.Equal(2, MySceneLoader.currentScene);
        Assert.Equal(12, VehicleComponent.vehicleCompInstanceLayer);
        Assert.Same(hostShare, ShareScreenshot.instance);

        client.Run(1);
        Assert.Equal(1, MySceneLoader.currentScene);
        Assert.Equal(10, VehicleComponent.vehicleCompInstanceLayer);
        Assert.Same(clientShare, ShareScreenshot.instance);

        // Destroying the client's instance leaves the host's in place.
        EngineObject.Destroy(clientShare.sceneObject);
        client.Run(1);
        Assert.Null(ShareScreenshot.instance);
        host.world.MakeCurrent();
        Assert.Same(hostShare, ShareScreenshot.instance);
    }
}
