using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Widgets;

/// <summary>
/// A horizontal bar with a value between <see cref="Min"/> and <see cref="Max"/>, set by pressing or
/// dragging along it (when <see cref="Interactable"/>) or by code. The value always stays inside the
/// range (and whole when <see cref="WholeNumbers"/>); every change raises <see cref="ValueChanged"/>.
/// A slider that is not interactable serves as a progress or health bar.
/// <para>Drawn as a rounded track, a fill from the left up to the value and, when
/// <see cref="HandleSize"/> is above 0, a round handle; sprites replace the built-in shapes.</para>
/// </summary>
public sealed class Slider : Component, IPointerPressHandler, IPointerDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    /// <summary>Raised with the new value after every change, from the pointer or from code.</summary>
    public event Action<float>? ValueChanged;

    public float Min
    {
        get => _min;
        set
        {
            _min = float.IsFinite(value) ? value : 0f;
            if (_max < _min)
            {
                _max = _min;
            }

            Value = _value;
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            _max = float.IsFinite(value) ? value : 1f;
            if (_min > _max)
            {
                _min = _max;
            }

            Value = _value;
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Value = _value;
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value sits in the range, in [0, 1].</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + ((_max - _min) * (float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f));
    }

    public bool Interactable { get; set; } = true;

    public bool IsDragging { get; private set; }

    public Color TrackColor { get; set; } = new(0.07f, 0.13f, 0.22f, 0.85f);

    public Color FillColor { get; set; } = new(0.2f, 0.75f, 1f);

    public Color HandleColor { get; set; } = Color.White;

    public Sprite? TrackSprite { get; set; }

    public Sprite? FillSprite { get; set; }

    public Sprite? HandleSprite { get; set; }

    /// <summary>Track height as a fraction of the rectangle's height.</summary>
    public float TrackThickness { get; set; } = 0.4f;

    /// <summary>Handle diameter in reference units; 0 for no handle (a bar). The handle's centre
    /// travels from half a handle in from the left edge to half a handle in from the right.</summary>
    public float HandleSize { get; set; } = 44f;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void IPointerPressHandler.OnPointerPress(PointerEvent e)
    {
        IsDragging = CanUse();
        FollowPointer(e);
    }

    void IPointerDragHandler.OnPointerDrag(PointerEvent e) => FollowPointer(e);

    protected override void OnDisabled() => IsDragging = false;

    private bool CanUse() => Interactable && IsActiveAndEnabled;

    private void FollowPointer(PointerEvent e)
    {
        if (!IsDragging || !CanUse() || !e.System.TryGetLocalPoint(GameObject, e.Position, out var local, out var rect))
        {
            return;
        }

        float travel = rect.Size.X - HandleSize;
        float x = local.X - rect.Min.X - (HandleSize * 0.5f);
        NormalizedValue = travel > 1e-3f ? x / travel : (local.X >= rect.Center.X ? 1f : 0f);
    }

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        float v = Math.Clamp(value, _min, _max);
        if (_wholeNumbers && MathF.Ceiling(_min) <= MathF.Floor(_max))
        {
            v = Math.Clamp(MathF.Round(v), MathF.Ceiling(_min), MathF.Floor(_max));
        }

        if (v == _value)
        {
            return;
        }

        _value = v;
        if (notify && ValueChanged is { } handlers)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<float>)d)(v);
                }
                catch (Exception ex) when (GameObject.Runtime is { } rt)
                {
                    rt.ReportException(ex, this);
                }
            }
        }
    }
}
