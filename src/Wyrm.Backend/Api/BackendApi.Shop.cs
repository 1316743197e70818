/*
 * Lists the shop offers, buys one, and spends a phoenix to revive. PurchaseAsync reads the form
 * and works out whether the receipt verifies, but the store decides on the purchase, and its
 * status is then turned into an HTTP answer. Purchases and revivals answer through Result and
 * Refusal in one flat shape that carries the balances even on a refusal. Only a form that cannot
 * be read is answered with the reader's own error.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Wyrm.Backend.Accounts;
using Wyrm.Backend.Hosting;
using Wyrm.Backend.Records;
using Wyrm.Backend.Storage;

namespace Wyrm.Backend.Api;

public static partial class BackendApi
{
    private static void MapShop(RouteGroupBuilder routes)
    {
        routes.MapGet("user/shop", ShopAsync).Documented("Shop", "The shop offers (coins, phoenixes, chests, heads)").Produces<ShopDataServer[]>().Errors(401);
        routes.MapPost("user/purchase", PurchaseAsync)
            .Documented("Shop", "Buys an offer",
                "Form members \"transactionID\", \"platform\", \"item\", \"offerId\", \"receipt\" (Base64). Coin packs need a store receipt for the transaction and product; "
                + "a transaction is credited once, and a repeat of it is answered \"Processed\" again. Other offers are paid from the coin balance; chests grant a draw from their reward table. "
                + "Every answer is a flat object of text members: \"coins\", \"phoenixes\", \"status\" (\"Processed\", or the refusal's code with \"error\" and \"message\").")
            .FormBody().Produces<PurchaseResult>().Produces<PurchaseResult>(400).Produces<PurchaseResult>(404).Produces<PurchaseResult>(409).Errors(401);
        routes.MapPost("user/reborn", RebornAsync)
            .Documented("Shop", "Spends a phoenix to revive", "Answers \"Processed\" with the balances, or 409 when the user has no phoenix.")
            .Produces<PurchaseResult>().Produces<PurchaseResult>(409).Errors(401);
    }

    private static async Task<IResult> ShopAsync(BackendServices services, HttpContext context)
        => Results.Json(await services.Store.GetOffersAsync(context.RequestAborted).ConfigureAwait(false), BackendJsonContext.Wire.ShopDataServerArray);

    private static async Task<IResult> PurchaseAsync(BackendServices services, HttpContext context)
    {
        var (form, error) = await RequestBodies.ReadFormAsync(context, "transactionID", "platform", "item", "offerId", "receipt").ConfigureAwait(false);
        if (form is null)
            return error!;
        // A missing "offerId", one that is not plain digits and one too large for an int all end
        // in the same refusal. The store has not been asked yet, so the balances come from the
        // session's profile.
        if (!form.TryGetValue("offerId", out var offerText) || !int.TryParse(offerText, NumberStyles.None, CultureInfo.InvariantCulture, out var offerId))
            return Refusal(Session.User(context), StatusCodes.Status400BadRequest, "InvalidOffer", "The form needs \"offerId\", an offer id in decimal.");
        // Fields left out become empty text instead of an error, because an offer paid in coins
        // needs neither transaction nor receipt.
        var transactionId = form.GetValueOrDefault("transactionID", "");
        var item = form.GetValueOrDefault("item", "");
        var receipt = form.GetValueOrDefault("receipt", "");
        var platform = form.GetValueOrDefault("platform", "");
        if (transactionId.Length > 256 || item.Length > 256 || platform.Length > 64)
            return Refusal(Session.User(context), StatusCodes.Status400BadRequest, "InvalidPurchase",
                "\"transactionID\" and \"item\" are at most 256 characters, \"platform\" at most 64.");
        // Only offers sold through a store look at the receipt; the store checks that it was verified.
        var receiptValid = transactionId.Length > 0 && SandboxReceipt.Verify(services.ShopKeyBytes, receipt, transactionId, item);
        // A receipt that fails to verify is no refusal yet: the flag travels with the request, and
        // the store answers InvalidReceipt only if the offer needs one. An empty transaction id
        // gives false without calling Verify.
        var request = new PurchaseRequest(offerId, platform, transactionId, item, receiptValid);
        var outcome = await services.Store.PurchaseAsync(Session.UserId(context), request, services.ChestDraw, services.NowMs, context.RequestAborted).ConfigureAwait(false);
        if (outcome.Status == PurchaseStatus.Processed)
        {
            // Coins and Phoenixes are the balances after the purchase; the two Granted members,
            // filled only on success, tell what this purchase added.
            var done = Result("Processed", outcome.Coins, outcome.Phoenixes);
            done.GrantedCoins = outcome.GrantedCoins.ToString(CultureInfo.InvariantCulture);
            done.GrantedPhoenixes = outcome.GrantedPhoenixes.ToString(CultureInfo.InvariantCulture);
            return Results.Json(done, BackendJsonContext.Wire.PurchaseResult);
        }
        // The last arm is meant for InvalidReceipt but catches whatever is not named above it. A
        // new PurchaseStatus needs an arm of its own, or clients would read a message about the
        // store receipt.
        var (status, message) = outcome.Status switch
        {
            PurchaseStatus.UnknownOffer => (StatusCodes.Status404NotFound, $"There is no offer {offerId}."),
            PurchaseStatus.NotEnoughCoins => (StatusCodes.Status409Conflict, "Not enough coins for this offer."),
            PurchaseStatus.AlreadyOwned => (StatusCodes.Status409Conflict, "This head is already yours."),
            PurchaseStatus.NotReady => (StatusCodes.Status409Conflict, "This free chest is not ready to open again yet."),
            _ => (StatusCodes.Status400BadRequest, "The store receipt does not match this transaction and product."),
        };
        // Only receipt refusals are logged; the others, such as too few coins, are ordinary
        // outcomes of play.
        if (outcome.Status == PurchaseStatus.InvalidReceipt)
        {
            services.Logger.LogWarning("Refused the store receipt of user {User} for transaction {Transaction} of {Product} (offer {Offer}, platform {Platform})",
                Session.UserId(context), Printable(transactionId), Printable(item), offerId, Printable(platform));
        }
        // The enum member's name is sent as the code, so renaming a PurchaseStatus member changes
        // what clients receive.
        return Refusal(outcome.Coins, outcome.Phoenixes, status, outcome.Status.ToString(), message);
    }

    private static async Task<IResult> RebornAsync(BackendServices services, HttpContext context)
    {
        // The store returns the balances whether or not a phoenix was spent, so both answers below
        // can report them.
        var (spent, coins, phoenixes) = await services.Store.RebornAsync(Session.UserId(context), context.RequestAborted).ConfigureAwait(false);
        return spent
            ? Results.Json(Result("Processed", coins, phoenixes), BackendJsonContext.Wire.PurchaseResult)
            : Refusal(coins, phoenixes, StatusCodes.Status409Conflict, "NotEnoughPhoenixes", "No phoenix left to revive with.");
    }

    // Client text goes into the log with its control characters replaced, so it cannot forge log lines.
    private static string Printable(string text) => string.Create(text.Length, text, (span, source) =>
    {
        // One character replaces one, so the length stays the same and the whole span is filled:
        // "a", line feed, "b" becomes "a?b".
        for (var i = 0; i < source.Length; i++)
            span[i] = char.IsControl(source[i]) ? '?' : source[i];
    });

    /// <summary>
    /// The balances go out as text, formatted independently of the server's culture: 1500 becomes
    /// "1500".
    /// </summary>
    private static PurchaseResult Result(string status, long coins, long phoenixes) => new()
    {
        Coins = coins.ToString(CultureInfo.InvariantCulture),
        Phoenixes = phoenixes.ToString(CultureInfo.InvariantCulture),
        Status = status,
    };

    // A refusal keeps the purchase answer's shape, so the client still reads the balances and sees no "Processed".
    private static IResult Refusal(long coins, long phoenixes, int httpStatus, string code, string message)
    {
        // The code is sent twice, as the status and as the error, so a client may look at either.
        var refused = Result(code, coins, phoenixes);
        refused.Error = code;
        refused.Message = message;
        return Results.Json(refused, BackendJsonContext.Wire.PurchaseResult, statusCode: httpStatus);
    }

    /// <summary>
    /// For refusals made before the store is asked: it uses the balances read with the token check.
    /// </summary>
    private static IResult Refusal(UserDataServer user, int httpStatus, string code, string message) => Refusal(user.Coins, user.Phoenixes, httpStatus, code, message);
}
