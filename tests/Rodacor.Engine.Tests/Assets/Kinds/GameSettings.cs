/*
 * Holds settings that content files bind by field name, keeping each initializer when a setting is
 * absent.
 */
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Tests.Assets.Kinds;

/// <summary>A settings asset kind.</summary>
public sealed class GameSettings : Asset
{
    public float topSpeed = 10f;
    public string[] tracks = [];
    public Inner? extra;
    public Probe? prefab;
    public SceneObject? prefabRoot;
}
