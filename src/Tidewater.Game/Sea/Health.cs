using Tidewater.Engine;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Interface;
using Tidewater.Game.Missions;

namespace Tidewater.Game.Sea;

/// <summary>
/// Turns hits on the scenery into hull damage. The ship controller sends "Damage" to its own object on
/// every hit tagged "Environment"; each hit takes a tenth off the health bar. An empty bar wrecks the
/// ship once: the listed objects go, the view switches to the chase camera and the level ends as a crash.
/// The bar's value is published class-wide for the result screens, 1 meaning a whole hull.
/// </summary>
public sealed class Health : Behaviour
{
    // Class-wide state belongs to one run: a fresh runtime starts from these values.
    static Health() => RuntimeStatics.Register(() => healthSliderValue = 0f);

    /// <summary>Strength one hit takes off the bar (a bar from 0 to 1 lasts ten hits).</summary>
    public const float HitDamage = 0.1f;

    /// <summary>The bar's value after the latest hit, or when the current ship started.</summary>
    public static float healthSliderValue;

    public Slider healthSlider = null!;
    public GameObject mainCamera = null!;
    public bool isDead;
    public GameObject[] destroyObjects = [];

    protected override void OnStarted()
    {
        isDead = false;

        // A level finished without a hit must rate as the hull it started with, not as whatever an
        // earlier level's last hit left (or 0 at program start).
        healthSliderValue = healthSlider.Value;
    }

    /// <summary>One hit. Runs inside the collision handling of the physics step.</summary>
    public void Damage()
    {
        // Single-precision subtraction; the slider clamps the result into its range.
        healthSlider.Value -= HitDamage;

        if (healthSlider.Value <= 0f && !isDead)
        {
            foreach (var target in destroyObjects)
            {
                Destroy(target);
            }

            isDead = true;
            // The wreck is seen from outside, whatever view the player had.
            GameManager.Instance?.GoToChaseView();
            mainCamera.SetActive(true);

            // Without an interface controller the ship is still wrecked; only the level end is missing.
            Runtime.Scene.Find("GuiController")?.GetComponent<GuiControler>()?.GameOverCrashed();
        }

        healthSliderValue = healthSlider.Value;
    }
}
