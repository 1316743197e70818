namespace Wyrm.Client.Backend;

/// <summary>What only the Apple store offers: restoring the transactions of earlier installs.</summary>
public interface IAppleStoreExtensions
{
    /// <summary>Asks the store for earlier transactions; they arrive through the process callback, then the completion.</summary>
    void RestoreTransactions(Action<bool> onComplete);
}
