namespace Wyrm.Client.Backend;

/// <summary>
/// The platform's app store, as the purchases see it: initialised once with the consumable product ids and a
/// listener, which then receives every result on the main loop. A desktop has none of its own; the app picks
/// an implementation (<see cref="NoStore"/> unless it runs a backend that accepts sandbox receipts).
/// </summary>
public interface IStore
{
    /// <summary>
    /// Starts the initialisation; the listener hears <see cref="IStoreListener.OnInitialized"/> or
    /// <see cref="IStoreListener.OnInitializeFailed"/>, on the main loop (possibly before this returns).
    /// </summary>
    void Initialize(IReadOnlyList<string> consumableProductIds, IStoreListener listener);
}
