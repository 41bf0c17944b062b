using System.Numerics;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Menu;

/// <summary>
/// The garage's preview element. The stand carrying the ship models turns slowly by itself and
/// follows a horizontal drag, 0.3° per pixel against the drag (a drag to the right turns it the
/// opposite way to the automatic turn at a positive speed). While the element is pressed it is
/// enlarged to the middle of the screen and the other garage controls are hidden, so the ship can be
/// looked at alone; letting go puts everything back.
/// <para>The element's placement is its rectangle placement: "local scale" and "local position" are
/// its scale and anchored position, in interface units (y up).</para>
/// </summary>
public sealed class ImageZoom : Behaviour, IPointerPressHandler, IPointerReleaseHandler, IPointerDragHandler
{
    /// <summary>Degrees the stand turns per pixel of horizontal drag.</summary>
    public const float DragDegreesPerPixel = -0.3f;

    public static readonly Vector3 EnlargedScale = new(1.7f, 1.2f, 1f);
    public static readonly Vector3 ReleasedPosition = new(280f, -80f, 0f);

    private RectPlacement _imageRectTransform = null!;
    private Vector3 _originalScale;

    public GameObject Ships = null!;
    public GameObject[] canvasobjs = [];

    private int _leng;

    /// <summary>Automatic turning speed, degrees per second.</summary>
    public float rotationspeed = 5f;

    private bool _enlarged;

    /// <summary>True while the preview is held enlarged.</summary>
    public bool IsEnlarged => _enlarged;

    protected override void OnStarted()
    {
        _leng = canvasobjs.Length;
        _imageRectTransform = GetComponent<RectPlacement>() ?? GameObject.AddComponent(new RectPlacement());
        var s = _imageRectTransform.Scale;
        _originalScale = new Vector3(s.X, s.Y, 1f);
    }

    protected override void OnFrame() => Ships.Transform.Rotate(Vector3.UnitY, rotationspeed * Time.DeltaTime);

    void IPointerDragHandler.OnPointerDrag(PointerEvent e) => Ships.Transform.Rotate(Vector3.UnitY, e.Delta.X * DragDegreesPerPixel);

    void IPointerPressHandler.OnPointerPress(PointerEvent e)
    {
        if (_imageRectTransform is null)
        {
            return;
        }

        _imageRectTransform.Scale = new Vector2(EnlargedScale.X, EnlargedScale.Y);
        _imageRectTransform.AnchoredPosition = Vector2.Zero;
        SetControlsShown(false);
        _enlarged = true;
    }

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e) => Restore();

    // The garage closing under a held finger (Escape, say) must not leave its controls hidden.
    protected override void OnDisabled()
    {
        if (_enlarged)
        {
            Restore();
        }
    }

    private void Restore()
    {
        if (_imageRectTransform is null)
        {
            return;
        }

        _imageRectTransform.Scale = new Vector2(_originalScale.X, _originalScale.Y);
        _imageRectTransform.AnchoredPosition = new Vector2(ReleasedPosition.X, ReleasedPosition.Y);
        SetControlsShown(true);
        _enlarged = false;
    }

    private void SetControlsShown(bool shown)
    {
        for (int i = 0; i < _leng && i < canvasobjs.Length; i++)
        {
            canvasobjs[i].SetActive(shown);
        }
    }
}
