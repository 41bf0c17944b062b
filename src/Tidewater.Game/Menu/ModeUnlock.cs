using Tidewater.Engine.Storage;
using Tidewater.Engine.Time;
using Tidewater.Game.Interface;

namespace Tidewater.Game.Menu;

/// <summary>
/// The mode choice behind the menu's mode buttons: Cargo is always open; Passenger after a one-time
/// unlock for <see cref="MenuController.PassengerModePrice"/> coins. A chosen mode is stored and opens
/// the level grid.
/// </summary>
internal sealed class ModeUnlock(MenuController menu)
{
    private IKeyValueStore Store => menu.Store;

    public void SelectCargo()
    {
        Store.SetInt(StoredKeys.Mode, 0);
        menu.LevelPanel.SetActive(true);
        menu.UnlockLevels();
        EventManager.Instance?.ModeSelect();
        menu.MainMenuPanel.SetActive(false);
        menu.modeSelectionCanvas.SetActive(false);
    }

    /// <summary>Opens the Passenger levels, or while the mode is locked the lock prompt.</summary>
    public void SelectPassenger()
    {
        if (Store.GetInt(StoredKeys.PassangerModeLock) == 0)
        {
            menu.passengerLockImg.SetActive(true);
            return;
        }

        Store.SetInt(StoredKeys.Mode, 1);
        menu.LevelPanel.SetActive(true);
        menu.UnlockLevels();
        menu.MainMenuPanel.SetActive(false);
        menu.modeSelectionCanvas.SetActive(false);
        EventManager.Instance?.ModeSelect();
    }

    /// <summary>Unlocks the Passenger mode for its price. Short of coins, the low-coins notice shows
    /// instead. Either notice goes after <see cref="MenuController.NoticeSeconds"/>; the player then
    /// presses the Passenger button again.</summary>
    public void Buy()
    {
        int coins = Store.GetInt(StoredKeys.Coins);
        if (coins < MenuController.PassengerModePrice)
        {
            menu.lowcoins_passanger.SetActive(true);
        }
        else
        {
            // The price and the unlock are saved together, never one without the other.
            using (Store.BeginGroup())
            {
                Store.SetInt(StoredKeys.Coins, coins - MenuController.PassengerModePrice);
                Store.SetInt(StoredKeys.PassangerModeLock, 1);
            }

            menu.CoinUodate();
            menu.PurchasedPassangerMode.SetActive(true);
        }

        menu.StartRoutine(HideNotices());
    }

    private IEnumerator<Wait> HideNotices()
    {
        yield return Wait.For(MenuController.NoticeSeconds);
        menu.lowcoins_passanger.SetActive(false);
        menu.PurchasedPassangerMode.SetActive(false);
    }
}
