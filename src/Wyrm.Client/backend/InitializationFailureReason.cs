/*
 * Tells a store's listener why initialisation failed; PurchaseManager only logs it.
 */
namespace Wyrm.Client.Backend;

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}
