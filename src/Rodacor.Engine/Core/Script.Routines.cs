namespace Rodacor.Engine.Core;

public abstract partial class Script
{
    /// <summary>Routines this script started that are still running; made on first use.</summary>
    internal List<Routine>? routines;
}
