/*
 * Supplies the recording components the pointer and binding tests attach to their elements.
 * PointerProbe and DownOnly take part in event routing by the handler interfaces they implement,
 * while Controls is called through bindings and logs each call as text.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.UI;

namespace Rodacor.Engine.Tests.UI;

/// <summary>Records every pointer event it gets, prefixed with its object's name.</summary>
public sealed class PointerProbe : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Static, so it gathers events across probes and tests in one order and keeps them until
    /// something clears it. Writes are locked because test classes can run in parallel; journal
    /// belongs to one probe and takes no lock.
    /// </summary>
    public static readonly List<string> shared = new();
    public readonly List<string> journal = new();

    private void Note(string what)
    {
        journal.Add(what);
        lock (shared)
        {
            shared.Add(name + "." + what);
        }
    }

    public void OnPointerDown(PointerEventData eventData) => Note("down");

    public void OnPointerUp(PointerEventData eventData) => Note("up");

    public void OnPointerClick(PointerEventData eventData) => Note("click");

    public void OnBeginDrag(PointerEventData eventData) => Note("begin");

    public void OnDrag(PointerEventData eventData) => Note("drag");

    public void OnEndDrag(PointerEventData eventData) => Note("end");
}

/// <summary>Takes pointer-down only.</summary>
public sealed class DownOnly : Behaviour, IPointerDownHandler
{
    public int count;

    public void OnPointerDown(PointerEventData eventData) => count++;
}

/// <summary>A bind target with the method shapes content wires to.</summary>
public sealed class Controls : Behaviour
{
    public readonly List<string> calls = new();

    public void Accelerate(bool on) => calls.Add("accelerate " + on);

    public void Steer(int side) => calls.Add("steer " + side);

    /// <summary>
    /// Invariant culture keeps the decimal point, so 2.5 gives "volume 2.5" on any machine.
    /// </summary>
    public void SetVolume(float value) => calls.Add("volume " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void Reset() => calls.Add("reset");

    public void Broken() => throw new InvalidOperationException("boom");
}
