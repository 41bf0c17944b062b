using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Widgets;

/// <summary>
/// A choice among a few named options, shown as its current option's name in <see cref="Label"/>:
/// a click on its left third goes one option back, elsewhere one on, wrapping round at the ends (as
/// Enter does); the focused stepper takes left and right as one option back and forth (not
/// wrapping). Put it on an object with a <see cref="Button"/>.
/// </summary>
public sealed class Stepper : Component, IFocusAdjustable, IPointerPressHandler
{
    private bool _pressedLeft;

    private IReadOnlyList<string> _options = [];
    private int _index;

    /// <summary>Raised with the new index after the player changes it (not when code sets it).</summary>
    public event Action<int>? Changed;

    public Text? Label { get; set; }

    public IReadOnlyList<string> Options
    {
        get => _options;
        set
        {
            _options = value ?? [];
            SetIndexWithoutNotify(_index);
        }
    }

    public int Index => _index;

    public void SetIndexWithoutNotify(int index)
    {
        _index = _options.Count == 0 ? 0 : Math.Clamp(index, 0, _options.Count - 1);
        if (Label is not null)
        {
            Label.Value = _options.Count == 0 ? "" : _options[_index];
        }
    }

    /// <summary>One option back (−1) or on (+1), stopping at the ends. False at an end.</summary>
    public bool Step(int direction)
    {
        int next = Math.Clamp(_index + Math.Sign(direction), 0, Math.Max(0, _options.Count - 1));
        if (next == _index)
        {
            return false;
        }

        SetIndexWithoutNotify(next);
        Changed?.Invoke(next);
        return true;
    }

    /// <summary>The next option, wrapping round after the last (a press of the widget); the one
    /// before when the pointer pressed the widget's left third.</summary>
    public void Cycle()
    {
        bool back = _pressedLeft;
        _pressedLeft = false;
        if (_options.Count < 2)
        {
            return;
        }

        SetIndexWithoutNotify((_index + (back ? _options.Count - 1 : 1)) % _options.Count);
        Changed?.Invoke(_index);
    }

    void IPointerPressHandler.OnPointerPress(PointerEvent e) =>
        _pressedLeft = e.System.TryGetLocalPoint(GameObject, e.Position, out var local, out var rect)
            && local.X < rect.Min.X + (rect.Size.X / 3f);

    // At an end the stepper still keeps the focus: left and right mean "change this" here.
    bool IFocusAdjustable.Adjust(int direction)
    {
        Step(direction);
        return true;
    }

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } b)
        {
            b.Clicked += Cycle;
        }
    }
}
