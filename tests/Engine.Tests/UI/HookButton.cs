/*
 * Records pointer events in the order their handlers finish: an override runs the base button's
 * handling first and adds its word to Calls afterwards, so a base call that throws leaves no
 * entry.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Counts the events a button subclass sees through its hooks.</summary>
public sealed class HookButton : PressButton
{
    public List<string> Calls { get; } = new();
    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); Calls.Add("down"); }
    public override void OnPointerUp(PointerEventData e) { base.OnPointerUp(e); Calls.Add("up"); }
    public override void OnPointerExit(PointerEventData e) { base.OnPointerExit(e); Calls.Add("exit"); }
    public override void OnPointerClick(PointerEventData e) { base.OnPointerClick(e); Calls.Add("click"); }
}
