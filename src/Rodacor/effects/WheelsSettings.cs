using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace GameSettings;

/// <summary>The shared wheel resources: skid-trail materials and limits, particle templates and per-floor settings.</summary>
public sealed class WheelsSettings : Asset
{
    /// <summary>Trail material for tyres.</summary>
    public Material? tireTrailMaterial;

    /// <summary>Trail material for bare rims.</summary>
    public Material? rimTrailMaterial;

    /// <summary>Point limit of a trail.</summary>
    public int pointsLimit = 200;

    /// <summary>Number of fading points at a trail's end.</summary>
    public int fadePoints = 3;

    /// <summary>Spacing of trail points, metres.</summary>
    public float distanceBetweenPoints = 0.2f;

    /// <summary>Wheel particle templates.</summary>
    public SceneObject[] particles = [];

    /// <summary>Per-floor settings.</summary>
    public FloorSetting[] floors = [];
}
