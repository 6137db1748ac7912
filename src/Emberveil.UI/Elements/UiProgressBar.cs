using System.Numerics;

namespace Emberveil.UI;

/// <summary>
/// A bar from <see cref="Min"/> to <see cref="Max"/>; its child "bar" is stretched to the filled share of
/// the width it was authored with. The value always stays within the range.
/// </summary>
public sealed class UiProgressBar : UiComponent
{
    double _min, _max = 100, _value;
    float _barFullWidth;
    UiObject? _bar;

    public double Min
    {
        get => _min;
        set { _min = value; if (_max < _min) _max = _min; Value = _value; }
    }

    public double Max
    {
        get => _max;
        set { _max = Math.Max(value, _min); Value = _value; }
    }

    public double Value
    {
        get => _value;
        set
        {
            _value = double.IsNaN(value) ? _min : Math.Clamp(value, _min, _max);
            UpdateBar();
        }
    }

    /// <summary>Filled share, 0..1.</summary>
    public double Fraction => _max > _min ? (_value - _min) / (_max - _min) : 0;

    internal override void OnChildrenChanged() => UpdateBar();

    void UpdateBar()
    {
        var bar = GetChild("bar");
        if (bar == null) { _bar = null; return; }
        // the width the bar was authored with is the full bar
        if (bar != _bar) { _bar = bar; _barFullWidth = bar.Width; }
        bar.Width = (float)(_barFullWidth * Fraction);
    }

    internal override void Draw(UiDrawContext ctx, Vector2 origin)
    {
        UpdateBar();
        base.Draw(ctx, origin);
    }
}
