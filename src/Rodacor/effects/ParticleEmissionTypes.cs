namespace GameSettings;

/// <summary>When a floor's wheel particles are emitted.</summary>
public enum ParticleEmissionTypes
{
    /// <summary>Never.</summary>
    Off = 0,

    /// <summary>While the wheel skids.</summary>
    OnSkidding = 1,

    /// <summary>Always while the wheel rolls on the floor.</summary>
    Always = 2,
}
