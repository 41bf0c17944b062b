using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Menu;

/// <summary>
/// Promotion tiles for the maker's other games: every tile shows the same picture, the pictures take
/// turns every <see cref="SecondsPerPicture"/> seconds in a fixed cycle, and pressing a tile opens the
/// page of the picture on show (if it has one).
/// <para>The cycle runs whenever the component is active: it starts again, from the picture on show,
/// each time the tiles come back into view (say after the settings panel), rather than stopping for good
/// the first time their panel is hidden.</para>
/// </summary>
public sealed class InGameAds : Behaviour
{
    public const float SecondsPerPicture = 5f;

    public Image[] buttonImage = [];
    public Sprite[] images = [];
    public string[] links = [];

    private int _currentImageIndex;
    private Routine? _rotation;

    /// <summary>Index of the picture on show.</summary>
    internal int CurrentImageIndex => _currentImageIndex;

    protected override void OnEnabled()
    {
        ShowCurrent();
        // A component switched off and on again (its object staying active) keeps one cycle, not two.
        StopRoutine(_rotation);
        _rotation = StartRoutine(Rotate(SecondsPerPicture));
    }

    /// <summary>Bound to the press of the tiles.</summary>
    public void OpenLink()
    {
        if (_currentImageIndex >= 0 && _currentImageIndex < links.Length)
        {
            Runtime.Urls.Open(links[_currentImageIndex]);
        }
    }

    private IEnumerator<Wait> Rotate(float seconds)
    {
        while (true)
        {
            yield return Wait.For(seconds);
            if (images.Length == 0)
            {
                continue;
            }

            _currentImageIndex = (_currentImageIndex + 1) % images.Length;
            ShowCurrent();
        }
    }

    private void ShowCurrent()
    {
        if (_currentImageIndex < 0 || _currentImageIndex >= images.Length)
        {
            return;
        }

        foreach (var tile in buttonImage)
        {
            tile.Sprite = images[_currentImageIndex];
        }
    }
}
