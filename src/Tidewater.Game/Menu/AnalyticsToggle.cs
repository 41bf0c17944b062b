using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Interface;

namespace Tidewater.Game.Menu;

/// <summary>
/// The settings' analytics switch: shows ON or OFF and flips the player's stored choice, which takes
/// effect at once. When analytics are off for the whole run (<c>--no-analytics</c>,
/// <c>TIDEWATER_ANALYTICS=off</c>) it shows OFF and can't be pressed.
/// </summary>
public sealed class AnalyticsToggle : Behaviour
{
    public static readonly Color OnColor = Color.FromHex("#2FA84F");
    public static readonly Color OffColor = Color.FromHex("#8A96A8");

    public Button button = null!;
    public Image face = null!;
    public Text label = null!;

    /// <summary>What the switch shows now.</summary>
    public bool ShowsOn { get; private set; }

    /// <summary>The button's handler.</summary>
    public void Toggle()
    {
        if (!Runtime.Analytics.IsOn)
        {
            return;
        }

        AnalyticsConsent.Set(Runtime, !AnalyticsConsent.IsGiven(Store));
        Refresh();
    }

    protected override void OnEnabled()
    {
        button.Clicked -= Toggle;
        button.Clicked += Toggle;
        Refresh();
    }

    protected override void OnDisabled() => button.Clicked -= Toggle;

    private void Refresh()
    {
        bool forcedOff = !Runtime.Analytics.IsOn;
        ShowsOn = !forcedOff && AnalyticsConsent.IsGiven(Store);
        button.Interactable = !forcedOff;
        label.Value = ShowsOn ? "ON" : "OFF";
        face.Color = ShowsOn ? OnColor : OffColor;
    }
}
