/*
 * Passes each call on the online core straight to a backend service with its arguments unchanged;
 * nothing is checked, stored or returned here, so callers get no result from these methods.
 */
using EightBall.Game.Backend;

namespace EightBall.Game.Online;

/// <summary>The shops' and menus' way to the player-data, wallet and statistics clients; each forwarder makes its one call.</summary>
public sealed partial class PlayFabManager : IOnlineCoreForwarders
{
    /// <summary>
    /// All four arguments are ints, so a swapped pair would still compile; keep this order.
    /// </summary>
    public void SetUsedCue(int index, int power, int aim, int time) => PlayerDataService.SetUsedCue(index, power, aim, time);

    public void UpdateBoughtCues(int index) => PlayerDataService.UpdateBoughtCues(index);

    public void UpdateBoughtChats(int index) => PlayerDataService.UpdateBoughtChats(index);

    public void SetInitNewAccountData() => PlayerDataService.SetInitNewAccountData();

    /// <summary>
    /// Hands over this core instance itself, where the other forwarders pass only their own
    /// arguments.
    /// </summary>
    public void GetPlayerDataRequest() => PlayerDataService.GetPlayerDataRequest(this);

    public void RemoveCoinsRequest(int count) => CurrencyService.RemoveCoinsRequest(count);

    public void AddCoinsRequest(int count) => CurrencyService.AddCoinsRequest(count);

    public void UpdateCoinsTextMenu() => CurrencyService.UpdateCoinsTextMenu();

    public void UpdateCoinsTextShop() => CurrencyService.UpdateCoinsTextShop();

    /// <summary>
    /// A null code is allowed and reaches the service as null.
    /// </summary>
    public void UpdateCountryData(string? countryCode) => PlayerStatsService.UpdateCountryData(countryCode);
}
