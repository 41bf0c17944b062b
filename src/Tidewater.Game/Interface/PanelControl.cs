using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Interface;

/// <summary>
/// The result panel's hull rating: one to three stars for the hull fraction, shown 0.1 s apart when the
/// panel first becomes active. Its bands differ from the completion display's: even a wreck earns one.
/// </summary>
public sealed class PanelControl : Behaviour
{
    /// <summary>Seconds of game time between two stars.</summary>
    public const float StarStep = 0.1f;

    public GameObject[] stars = [];

    /// <summary>Stars for a hull fraction h (1 = whole hull), compared in double precision, so 0.4f
    /// (0.4000000059604645) rates 2 and 0.8f rates 3.</summary>
    public static int StarCount(float h)
    {
        double wide = h;
        return wide <= 0.4 ? 1 : wide <= 0.8 ? 2 : 3;
    }

    protected override void OnStarted() => SetStarsDataSet();

    public void SetStarsDataSet() => StartRoutine(ShowStar(StarCount(Health.healthSliderValue)));

    private IEnumerator<Wait> ShowStar(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Log.Info(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return Wait.For(StarStep);
            stars[i].SetActive(true);
        }
    }
}
