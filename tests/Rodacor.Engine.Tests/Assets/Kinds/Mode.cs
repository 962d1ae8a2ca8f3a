/*
 * Leaves 1 and 2 unnamed, so Drive's number differs from its position.
 */
namespace Rodacor.Engine.Tests.Assets.Kinds;

public enum Mode
{
    Idle = 0,
    Drive = 3,
}
