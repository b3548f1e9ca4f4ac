using System.Globalization;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// A label that counts from one whole number to another with "#,##0". The label is only rewritten when the
/// shown whole number changes (without making a string), and a new count replaces the one still running.
/// </summary>
public sealed class CountUpText
{
    public const string NUMBER_FORMAT = "#,##0";

    private readonly Label _label;
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private float _value;
    private int _shown;
    private bool _hasShown;

    public CountUpText(Label label)
    {
        _label = label;
        _get = () => _value;
        _set = v =>
        {
            _value = v;
            show((int)v);
        };
    }

    public Label label => _label;

    public static string format(int value) => value.ToString(NUMBER_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>Stops any running count and shows <paramref name="value"/>.</summary>
    public void set(int value)
    {
        Tweens.KillTarget(this);
        _value = value;
        show(value);
    }

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds, tied to <paramref name="owner"/>.</summary>
    public Tween countTo(int from, int to, float duration, Node owner)
    {
        set(from);
        return Tweens.To(_get, _set, to, duration).SetTarget(this).SetLink(owner);
    }

    private void show(int value)
    {
        if (_hasShown && value == _shown) return;
        _hasShown = true;
        _shown = value;
        _label.SetNumber(value, NumberFormat.Thousands);
    }
}
