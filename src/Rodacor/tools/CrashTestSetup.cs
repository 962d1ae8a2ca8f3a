namespace Rodacor.Tools;

/// <summary>What a crash test runs into and how: the target, the car's heading against its way, a roll-over.</summary>
internal sealed record CrashTestSetup(CrashTarget target, float angle, bool roll)
{
    public static CrashTestSetup HeadOn { get; } = new(CrashTarget.Wall, 0f, false);

    /// <summary>Whether the setup can run; otherwise says why on <paramref name="error"/>.</summary>
    public bool Valid(TextWriter error)
    {
        if (!float.IsFinite(angle) || angle < -180f || angle > 180f)
        {
            error.WriteLine("rodacor: --angle must be between -180 and 180 degrees.");
            return false;
        }
        return true;
    }
}
