using System.Globalization;
using Engine;
using Engine.UI;
using ZelDB.Variable;

namespace ZelUtil.UI;

/// <summary>A number stepper: Add and Sub move the value by the gap within its bounds; a label shows it.</summary>
public class NumberChange : Component
{
    public int minValue, maxValue, gapValue;
    public string valueFormat = "{0}";
    public Text? valueText;
    [NonCopied] public IntVariable Value = new(0);

    public void Add() => Value.AsInt = ClampLow.Clamp(Value.AsInt + gapValue, minValue, maxValue);

    public void Sub() => Value.AsInt = ClampLow.Clamp(Value.AsInt - gapValue, minValue, maxValue);

    protected override void Awake() => Value.Subscribe(show, true);

    protected override void OnCloned(Component source, CloneMap map) =>
        Value.AsIntWithoutNotify = ((NumberChange)source).Value.AsInt;

    private void show(IVariableReadOnly v)
    {
        if (valueText != null) valueText.Value = string.Format(CultureInfo.InvariantCulture, valueFormat, v.AsInt);
    }
}
