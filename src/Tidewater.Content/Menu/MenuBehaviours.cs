using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Menu;

namespace Tidewater.Content.Menu;

// Small presentation behaviours of the main menu scene: they only move and tint what is on screen and
// never touch the stored progress (beyond reading it).

/// <summary>Keeps the garage camera framing the stand inside the preview element: the stand appears
/// at the element's centre, as big as the element is tall, following it when it is enlarged. Eased
/// so the change of framing glides instead of jumping.</summary>
internal sealed class GarageFraming : Behaviour
{
    public GameObject preview = null!;
    public Vector3 stand;

    /// <summary>Direction the camera looks along (towards the stand), any length.</summary>
    public Vector3 viewDirection = new(0.38f, -0.17f, 1f);

    /// <summary>Metres of the stand that fill the preview's height.</summary>
    public float framedMetres = 8.5f;

    /// <summary>Fraction of the remaining way covered per second.</summary>
    public float ease = 10f;

    private Vector3 _position;
    private bool _placed;

    protected override void OnEnabled() => _placed = false;

    protected override void OnLateFrame()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }

        var widgets = Runtime.Widgets;
        Vector2 screen, centre;
        float height;
        if (widgets.TryGetNode(preview, out var node))
        {
            screen = widgets.ScreenSize;
            centre = node.LocalToScreen(node.Rect.Center);
            height = MathF.Abs((node.LocalToScreen(node.Rect.Min) - node.LocalToScreen(node.Rect.Max)).Y);
        }
        else if (preview.GetComponent<RectPlacement>() is { } placement)
        {
            // Not laid out yet (the garage has just opened): frame it as placed on the reference screen.
            screen = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            centre = (screen * 0.5f) + new Vector2(placement.AnchoredPosition.X, -placement.AnchoredPosition.Y);
            height = placement.Size.Y * placement.Scale.Y;
        }
        else
        {
            return;
        }

        float heightFraction = Math.Clamp(height / screen.Y, 0.05f, 1f);
        float nx = (centre.X - (screen.X * 0.5f)) / (screen.X * 0.5f);
        float ny = ((screen.Y * 0.5f) - centre.Y) / (screen.Y * 0.5f);

        float t = MathF.Tan(camera.FieldOfView * 0.5f * Angles.DegToRad);
        float aspect = screen.X / screen.Y;
        float distance = framedMetres / (2f * t * heightFraction);
        var forward = Vector3.Normalize(viewDirection);
        var rotation = Angles.LookRotation(forward, Vector3.UnitY);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);

        // Sliding the camera against the wanted offset puts the stand at (nx, ny) without turning it.
        var target = stand - (forward * distance) - (right * (nx * distance * t * aspect)) - (up * (ny * distance * t));
        _position = _placed ? Vector3.Lerp(_position, target, 1f - MathF.Exp(-ease * Time.UnscaledDeltaTime)) : target;
        _placed = true;
        Transform.SetPositionAndRotation(_position, rotation);
    }
}

/// <summary>Hides its object a few seconds after it is shown (confirmations); hidden with its panel, it
/// does not come back with it.</summary>
internal sealed class Toast : Behaviour
{
    public float seconds = 2.2f;

    protected override void OnEnabled() => StartRoutine(HideLater());

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.For(seconds);
        GameObject.SetActive(false);
    }

    protected override void OnDisabled()
    {
        if (GameObject.Parent is { ActiveInHierarchy: false })
        {
            GameObject.SetActive(false);
        }
    }
}

/// <summary>
/// The menu's look-around view: <see cref="Enter"/> hides the menu, stops the orbit and hands the camera
/// to the free roamer, levelled so that ahead keeps its height; <see cref="Leave"/> puts it all back. The
/// back key leaves on its release, so the menu's own back key (which saw the press with no panel open)
/// does not take the same press for "exit".
/// </summary>
internal sealed class LookAround : Behaviour
{
    public GameObject menu = null!;
    public CameraRotate orbit = null!;
    public Player roamer = null!;

    private bool _wasDown = true;
    private bool _pressed;

    public void Enter()
    {
        menu.SetActive(false);
        GameObject.SetActive(true);
        orbit.rotateCamera = false;
        var view = orbit.Transform;
        view.Rotation = Angles.FromEuler(0f, view.EulerAngles.Y, 0f);
        roamer.Enabled = true;

        // A key already held when the view opens does not count.
        _wasDown = true;
        _pressed = false;
    }

    public void Leave()
    {
        roamer.Enabled = false;
        orbit.rotateCamera = true;
        GameObject.SetActive(false);
        menu.SetActive(true);
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        bool down = input.GetButton(Engine.Input.InputNames.Back) || input.GetButton(Engine.Input.InputNames.Pause);
        _pressed |= down && !_wasDown;
        _wasDown = down;
        if (_pressed && !down)
        {
            _pressed = false;
            Leave();
        }
    }
}

/// <summary>Lets the play-time reward card pulse while its reward is ready, and puts its colour back
/// once it is claimed.</summary>
internal sealed class ReadyPulse : Behaviour
{
    public Timer24hrs timer = null!;
    public AddPinpong pulse = null!;

    private Image? _image;
    private Color _rest;

    protected override void OnStarted()
    {
        _image = GetComponent<Image>();
        _rest = _image?.Color ?? Color.White;
    }

    protected override void OnFrame()
    {
        bool ready = timer.canGetReward;
        if (pulse.Enabled == ready)
        {
            return;
        }

        pulse.Enabled = ready;
        if (!ready && _image is not null)
        {
            _image.Color = _rest;
        }
    }
}

/// <summary>Bobs a widget up and down to draw the eye (tutorial hints), in interface units.</summary>
internal sealed class Bounce : Behaviour
{
    public float height = 8f;
    public float speed = 4f;

    private RectPlacement? _placement;
    private Vector2 _rest;

    protected override void OnStarted()
    {
        _placement = GetComponent<RectPlacement>();
        _rest = _placement?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (_placement is not null)
        {
            _placement.AnchoredPosition = _rest + new Vector2(0f, height * MathF.Abs(MathF.Sin(Time.Time * speed)));
        }
    }
}

/// <summary>Breathes the alpha of an image (the glow behind the newest level).</summary>
internal sealed class Pulse : Behaviour
{
    public float low = 0.55f;
    public float high = 1f;
    public float speed = 3f;

    private Image? _image;
    private Color _color;

    protected override void OnStarted()
    {
        _image = GetComponent<Image>();
        _color = _image?.Color ?? Color.White;
    }

    protected override void OnFrame()
    {
        if (_image is not null)
        {
            float k = 0.5f + (0.5f * MathF.Sin(Time.Time * speed));
            _image.Color = _color.WithAlpha(low + ((high - low) * k));
        }
    }
}

/// <summary>Shows its object while the Passenger mode is still locked.</summary>
internal sealed class PassengerLockBadge : Behaviour
{
    public GameObject badge = null!;

    protected override void OnFrame() => badge.SetActive(Store.GetInt(StoredKeys.PassangerModeLock) == 0);
}

/// <summary>Names the selected mode over the level grid.</summary>
internal sealed class ModeCaption : Behaviour
{
    public Text caption = null!;

    protected override void OnFrame() =>
        caption.Value = Store.GetInt(StoredKeys.Mode) == 0 ? "CARGO LEVELS" : "PASSENGER LEVELS";
}

/// <summary>Greys out level buttons whose button component is switched off (locked levels).</summary>
internal sealed class LockedLevelTint : Behaviour
{
    public GameObject[] levels = [];
    public Color open = Color.White;
    public Color locked = Color.White;

    protected override void OnFrame()
    {
        foreach (var level in levels)
        {
            if (level.GetComponent<Image>() is { } image && level.GetComponent<Button>() is { } button)
            {
                image.Color = button.Enabled ? open : locked;
            }
        }
    }
}
