using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Scenes;

/// <summary>A loading bar that fills in about 3.3 s of game time, then loads its own scene, unless the
/// scene loader is already on its way to one: the menu shows this bar over the loader's 6 s wait, and a
/// second load would restart the level the loader brings.</summary>
public sealed class Loading : Behaviour
{
    /// <summary>Fraction of the bar filled per second of game time.</summary>
    public const float FillPerSecond = 0.3f;

    public Slider _Slider = null!;
    public int loadLevel;

    private bool _asked;

    protected override void OnStarted()
    {
        Time.TimeScale = 1f;
        _Slider.Value = 0f;
    }

    protected override void OnFrame()
    {
        _Slider.Value += Math.Clamp(Time.DeltaTime * FillPerSecond, 0f, 1f);

        // Ask once: the load happens at the end of this frame and would be asked again every frame until then.
        if (_Slider.Value >= 1f && !_asked && !SceneLoader.RequestPending)
        {
            _asked = true;
            Runtime.Scenes.Load(loadLevel);
        }
    }
}
