namespace Wyrm.Client.Backend;

/// <summary>
/// No app store: what a desktop has on its own. Every initialisation fails at once, so coin packs show no price
/// and a tap on one reports a failed purchase; everything paid from the backend balance works as usual.
/// </summary>
public sealed class NoStore : IStore
{
    public const string REASON = "there is no app store on this computer, so coin packs cannot be bought here";

    public void Initialize(IReadOnlyList<string> consumableProductIds, IStoreListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, REASON);
    }
}
