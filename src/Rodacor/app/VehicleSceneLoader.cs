using Rodacor.Engine.Core;

namespace Game.Others;

/// <summary>Adds the car scene on top of the scenes already loaded, before its first frame.</summary>
public sealed class VehicleSceneLoader : Script
{
    /// <summary>The car scene.</summary>
    public SceneReference? vehicleScene;

    /// <summary>Skip the load while running inside an editor (this game has none, so it always loads).</summary>
    public bool disableOnEditor;

    /// <summary>Whether the game runs inside a content editor; never, here.</summary>
    private static bool isEditor => false;

    protected override void Start()
    {
        if (disableOnEditor && isEditor)
        {
            return;
        }
        // In a networked game every player's car is spawned by the network manager.
        if (Rodacor.Engine.Networking.NetworkModule.current is { isNetworkActive: true })
        {
            return;
        }
        var path = vehicleScene?.path;
        if (string.IsNullOrEmpty(path))
        {
            Log.Error($"{name}: No vehicle scene set.");
            return;
        }
        World.Current.scenes.LoadScene(path, LoadSceneMode.Additive);
    }
}
