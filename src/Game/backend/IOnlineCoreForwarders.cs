namespace EightBall.Game.Backend;

/// <summary>
/// The thin calls through which the shops and menus reach the player-data, wallet and statistics
/// clients. The online core carries them; each does nothing but its one call, so anything standing in
/// for the core (a test's task host) gets the same behaviour by implementing this interface.
/// </summary>
public interface IOnlineCoreForwarders
{
    void SetUsedCue(int index, int power, int aim, int time) => PlayerDataService.SetUsedCue(index, power, aim, time);

    void UpdateBoughtCues(int index) => PlayerDataService.UpdateBoughtCues(index);

    void UpdateBoughtChats(int index) => PlayerDataService.UpdateBoughtChats(index);

    void SetInitNewAccountData() => PlayerDataService.SetInitNewAccountData();

    void RemoveCoinsRequest(int count) => CurrencyService.RemoveCoinsRequest(count);

    void AddCoinsRequest(int count) => CurrencyService.AddCoinsRequest(count);

    void UpdateCoinsTextMenu() => CurrencyService.UpdateCoinsTextMenu();

    void UpdateCoinsTextShop() => CurrencyService.UpdateCoinsTextShop();

    void UpdateCountryData(string? countryCode) => PlayerStatsService.UpdateCountryData(countryCode);
}

/// <summary>Where the callers find the forwarders: the registered online core, or the clients themselves when none is registered.</summary>
public static class OnlineCore
{
    private sealed class Direct : IOnlineCoreForwarders;

    private static readonly IOnlineCoreForwarders Clients = new Direct();

    public static IOnlineCoreForwarders Forwarders =>
        Core.GameManager.Instance.playfabManager as IOnlineCoreForwarders ?? Clients;
}
