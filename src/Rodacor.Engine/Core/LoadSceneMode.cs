namespace Rodacor.Engine.Core;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (objects kept across loads survive), then load.</summary>
    Single = 0,

    /// <summary>Load on top of the scenes already loaded.</summary>
    Additive = 1,
}
