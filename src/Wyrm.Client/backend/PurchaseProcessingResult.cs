namespace Wyrm.Client.Backend;

public enum PurchaseProcessingResult
{
    /// <summary>The purchase is taken care of; the store need not deliver it again.</summary>
    Complete,

    /// <summary>Deliver it again later (at the next initialisation).</summary>
    Pending,
}
