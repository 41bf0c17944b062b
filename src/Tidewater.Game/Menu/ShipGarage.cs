using System.Globalization;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Menu;

/// <summary>
/// The garage behind the menu's garage buttons: which ship is on show (and stored as the one to sail),
/// buying it, and whether it may be sailed. Ship numbers count from 1; ship 1 is always owned.
/// </summary>
internal sealed class ShipGarage(MenuController menu)
{
    private IKeyValueStore Store => menu.Store;

    /// <summary>Whether the ship on show is owned, and so may be sailed.</summary>
    public bool ShipOnShowOwned => IsOwned(Store.GetInt(StoredKeys.Ship));

    /// <summary>Shows ship <paramref name="buttonNumber"/> and stores it as the ship to sail, owned or
    /// not; an unowned ship shows its price and the buy button instead of Select.</summary>
    public void Show(int buttonNumber)
    {
        Store.SetInt(StoredKeys.Ship, buttonNumber);
        Store.SetInt(StoredKeys.ShipOwned(1), 1);
        foreach (var model in menu.Ship_Models)
        {
            model.SetActive(false);
        }

        foreach (var button in menu.Ship_buttons)
        {
            if (button.GetComponent<Image>() is { } image)
            {
                image.Color = new Color(1f, 1f, 1f, 1f);
            }
        }

        int index = buttonNumber - 1;
        if (index < 0 || index >= menu.Ship_Models.Length)
        {
            menu.Log.Warning($"There is no ship {buttonNumber} in the garage.");
            return;
        }

        if (index < menu.Ship_buttons.Length && menu.Ship_buttons[index].GetComponent<Image>() is { } chosen)
        {
            chosen.Color = new Color(0f, 1f, 0f, 1f);
        }

        menu.Ship_Models[index].SetActive(true);
        bool owned = IsOwned(buttonNumber);
        menu.selectButton.GameObject.SetActive(owned);
        menu.buyButton.GameObject.SetActive(!owned);
        menu.Ship_pricebar.SetActive(!owned);
        if (!owned)
        {
            menu.Ship_price.Value = PriceOf(buttonNumber).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Buys the ship on show when the coins reach its price (equal is enough); short of coins,
    /// the notice says how many are missing.</summary>
    public void Buy()
    {
        int coins = Store.GetInt(StoredKeys.Coins, 0);
        int ship = Store.GetInt(StoredKeys.Ship);
        int price = PriceOf(ship);
        if (coins < price)
        {
            menu.passengerLockImg.SetActive(false);

            // Say why nothing happened, as the passenger unlock does.
            if (menu.lowcoins_ship is { } notice)
            {
                if (menu.lowcoins_ship_text is { } text)
                {
                    text.Value = "Not enough coins: " + (price - coins).ToString(CultureInfo.InvariantCulture)
                        + " more needed. Play levels to earn them!";
                }

                notice.SetActive(false);
                notice.SetActive(true);
            }

            return;
        }

        using (Store.BeginGroup())
        {
            Store.SetInt(StoredKeys.Coins, coins - price);
            Store.SetInt(StoredKeys.ShipOwned(ship), 1);
        }

        menu.CoinUodate();
        menu.selectButton.GameObject.SetActive(true);
        menu.buyButton.GameObject.SetActive(false);
        menu.Ship_pricebar.SetActive(false);
    }

    private bool IsOwned(int ship) => Store.GetInt(StoredKeys.ShipOwned(ship), 0) == 1;

    /// <summary>A ship without a price (outside the list) cannot be bought.</summary>
    private int PriceOf(int ship) => ship >= 1 && ship <= menu.Ship_prices.Length ? menu.Ship_prices[ship - 1] : int.MaxValue;
}
