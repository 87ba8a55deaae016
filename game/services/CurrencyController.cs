using Helper.Variables;

namespace Velmora3D;

/// <summary>A stored coin amount; only the debug page changes it.</summary>
public sealed class CurrencyController : IDisposable
{
    private readonly SavedInt _coinAmount = new("Currency-CoinAmountSaveKey", 0);

    public CurrencyController() => GameManager.OnLevelFinished += OnLevelFinished;

    public event Action<int>? OnCoinAmountChanged;

    public int GetCoinAmount() => _coinAmount.Value;

    public void IncreaseCoin(int amount)
    {
        _coinAmount.Value += amount;
        OnCoinAmountChanged?.Invoke(_coinAmount.Value);
    }

    public void DecreaseCoin(int amount)
    {
        _coinAmount.Value -= amount;
        OnCoinAmountChanged?.Invoke(_coinAmount.Value);
    }

    public void Dispose() => GameManager.OnLevelFinished -= OnLevelFinished;

    private static void OnLevelFinished(bool isSuccessful)
    {
    }
}
