using DoodleDerby.Economy;
using DoodleDerby.Platform;

namespace DoodleDerby.Core;

/// <summary>
/// Developer keys. In debug builds F9 adds 1000 coins, to try the upgrades without playing for
/// them; release builds leave the key without effect.
/// </summary>
public sealed class DebugManager : BaseFuncManager
{
    public const int DebugCoins = 1000;

    protected override void Update()
    {
#if DEBUG
        if (!Scene.Input.IsKeyDown(Key.F9) || CoinManager.Instance is not { } wallet) return;
        wallet.UpdateMoney(DebugCoins);
        // The shop shows what the new balance buys, as after a win.
        if (UI.UIManager.TryGetPanel<UpgradePanel>() is { } shop)
            foreach (var upgrade in shop.Upgrades) upgrade.UpdateButtonState();
        Log.Info($"Debug: +{DebugCoins} coins.");
#endif
    }
}
