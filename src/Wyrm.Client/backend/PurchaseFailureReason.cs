/*
 * Tells the listener why a purchase failed; PurchaseManager logs it and raises OnComplete(false).
 */
namespace Wyrm.Client.Backend;

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}
