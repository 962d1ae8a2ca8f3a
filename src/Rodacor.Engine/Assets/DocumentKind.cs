namespace Rodacor.Engine.Assets;

/// <summary>What a JSON content document holds, as its "document" property says.</summary>
internal enum DocumentKind
{
    /// <summary>"scene": root objects of a scene.</summary>
    Scene,

    /// <summary>"template": one object tree that game code clones.</summary>
    Template,

    /// <summary>"asset": one settings asset.</summary>
    Asset,
}
