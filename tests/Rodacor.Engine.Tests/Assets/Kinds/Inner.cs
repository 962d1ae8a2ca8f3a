/*
 * Gives the probe kinds a nested value that can chain through next.
 */
namespace Rodacor.Engine.Tests.Assets.Kinds;

public sealed class Inner
{
    public float a = 1f;
    public string name = "default";
    public Inner? next;
}
