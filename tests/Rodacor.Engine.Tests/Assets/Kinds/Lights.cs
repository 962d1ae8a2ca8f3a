/*
 * Uses one bit per light, so Front and Rear combine to 3.
 */
namespace Rodacor.Engine.Tests.Assets.Kinds;

[Flags]
public enum Lights
{
    None = 0,
    Front = 1,
    Rear = 2,
}
