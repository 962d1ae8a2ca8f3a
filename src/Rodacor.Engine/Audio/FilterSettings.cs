namespace Rodacor.Engine.Audio;

/// <summary>One filter of a source's chain as copied at the end of a frame: 1 low-pass, 2 high-pass (0: none yet).</summary>
internal readonly record struct FilterSettings(byte kind, float cutoff, float q);
