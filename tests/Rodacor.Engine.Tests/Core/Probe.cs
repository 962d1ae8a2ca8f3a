/*
 * Provides the script with which the engine tests observe callbacks. Each overridden callback
 * appends the label and a short event name to the instance's own list, so a test can compare the
 * exact order.
 */
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Tests.Core;

/// <summary>A script that writes every callback it gets into a shared journal.</summary>
internal class Probe : Script
{
    [NotSetting]
    public List<string> journal = new();
    public string label = "p";
    public int setting;
    /// <summary>
    /// Stays -1 until Start runs, which tells "not started" apart from a setting of 0.
    /// </summary>
    public int settingSeenAtStart = -1;

    protected internal override void OnCreate() => journal.Add($"{label}.create");

    protected internal override void OnEnable() => journal.Add($"{label}.enable");

    protected internal override void OnDisable() => journal.Add($"{label}.disable");

    protected internal override void Start()
    {
        settingSeenAtStart = setting;
        journal.Add($"{label}.start");
    }

    protected internal override void Update() => journal.Add($"{label}.update");

    protected internal override void LateUpdate() => journal.Add($"{label}.late");

    /// <summary>
    /// The stamp is the time of the single physics step, so two steps in one frame give different
    /// entries.
    /// </summary>
    protected internal override void FixedUpdate() => journal.Add($"{label}.fixed@{Time.time:0.00}");

    protected internal override void OnDestroy() => journal.Add($"{label}.destroy");
}
