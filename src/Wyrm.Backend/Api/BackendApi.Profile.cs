/*
 * Serves the signed-in user's own profile, name, avatar and mails. The avatar upload is the long
 * path: declared size and content type are checked, limits are placed on the body and the form
 * reader, and only then is the form read, the picture converted to PNG and stored. Renaming and
 * uploading answer with the profile the store returns afterwards, while "auth/me" answers the one
 * the session already holds.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Wyrm.Backend.Accounts;
using Wyrm.Backend.Avatars;
using Wyrm.Backend.Hosting;
using Wyrm.Backend.Records;

namespace Wyrm.Backend.Api;

public static partial class BackendApi
{
    private static void MapProfile(RouteGroupBuilder routes)
    {
        routes.MapGet("auth/me", Me).Documented("Profile", "The signed-in user's profile").Produces<UserDataServer>().Errors(401);
        routes.MapPatch("user", RenameAsync)
            .Documented("Profile", "Renames the user", "Form member \"name\": 1 to 24 characters, no control characters.")
            .FormBody().Produces<UserDataServer>().Errors(400, 401);
        // Both methods share one handler, which itself demands the "_method" field when the
        // request is a POST.
        routes.MapMethods("user/avatar", ["POST", "PUT"], PutAvatarAsync)
            .Documented("Profile", "Uploads the avatar",
                "A multipart form with the file part \"avatar\" and, on POST, the field \"_method\" = \"PUT\". At most 1 MB and 4096 × 4096; stored scaled to at most 256 × 256 as PNG.")
            .Accepts<IFormFile>("multipart/form-data").Produces<UserDataServer>().Errors(400, 401, 405, 413);
        routes.MapGet("user/avatar", GetAvatarAsync)
            .Documented("Profile", "The avatar as PNG", "An 8 × 8 transparent PNG while the user has none.")
            .Produces(200, contentType: "image/png").Errors(401);
        routes.MapGet("user/mails", MailsAsync)
            .Documented("Profile", "Mails newer than ?id=", "Mails to everyone and to this user whose id is above the query's \"id\", oldest first.")
            .Produces<MailDataServer[]>().Errors(400, 401);
    }

    // The token check has just read the profile in the same round trip.
    private static IResult Me(HttpContext context) => Results.Json(Session.User(context), BackendJsonContext.Wire.UserDataServer);

    private static async Task<IResult> RenameAsync(BackendServices services, HttpContext context)
    {
        var (form, error) = await RequestBodies.ReadFormAsync(context, "name").ConfigureAwait(false);
        if (form is null)
            return error!;
        // An absent field and an unusable name get different codes: "missing_field" here,
        // "invalid_name" when Clean returns null below.
        if (!form.TryGetValue("name", out var name))
            return ApiResults.BadRequest("missing_field", "The form needs \"name\".");
        if (NameRules.Clean(name) is not { } clean)
            return ApiResults.BadRequest("invalid_name", $"A name is 1 to {NameRules.MaxLength} characters without control characters.");
        var user = await services.Store.RenameAsync(Session.UserId(context), clean, context.RequestAborted).ConfigureAwait(false);
        // The token passed, yet the store returned no user for its id; this is answered like a
        // token that is no longer valid.
        return user is null ? ApiResults.Unauthorized() : Results.Json(user, BackendJsonContext.Wire.UserDataServer);
    }

    private static async Task<IResult> PutAvatarAsync(BackendServices services, HttpContext context)
    {
        var request = context.Request;
        // Multipart framing around the picture is small; anything larger is refused before it is read.
        const int FramingAllowance = 16 * 1024;
        // A request without a declared length has a null ContentLength, and the comparison is then
        // false. Such a body gets past this early refusal and is held by LimitBody below.
        if (request.ContentLength > AvatarImage.MaxUploadBytes + FramingAllowance)
            return TooLarge();
        // HasFormContentType is also true for a URL-encoded form, which cannot carry a file, hence
        // the extra test of the prefix. It is false without a content type, so the "!" holds.
        if (!request.HasFormContentType || !request.ContentType!.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase))
            return ApiResults.Error(StatusCodes.Status415UnsupportedMediaType, "not_multipart", "The avatar comes as a multipart form with the file part \"avatar\".");
        // Must precede the first read of the body. It holds even when the declared length is
        // missing.
        RequestBodies.LimitBody(context, AvatarImage.MaxUploadBytes + FramingAllowance);
        // ReadFormAsync works through the form feature, so putting in this one applies the limits
        // to the call below. Set after the form had been read, it would come too late.
        context.Features.Set<IFormFeature>(new FormFeature(request, new FormOptions
        {
            MultipartBodyLengthLimit = AvatarImage.MaxUploadBytes + FramingAllowance,
            ValueCountLimit = 16,
            ValueLengthLimit = 1024,
        }));
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (InvalidDataException)
        {
            // The form reader throws this when a limit from FormOptions is exceeded, for example
            // the length of a part or the number of fields.
            return TooLarge();
        }
        catch (BadHttpRequestException e)
        {
            // The server signals a body over its limit with this exception and status 413. The
            // type derives from IOException, so its catch must stand before that one, or an
            // oversized body would be reported as a form cut short.
            return e.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLarge() : ApiResults.BadRequest("malformed_body", e.Message);
        }
        catch (IOException)
        {
            // The multipart reader ran out of body before the closing boundary.
            return ApiResults.BadRequest("malformed_body", "The multipart form ends before its closing boundary.");
        }
        // The field is inside the body, so this can only be checked once the form is read. A POST
        // without the field reads as empty text and is refused; a PUT skips the check.
        if (HttpMethods.IsPost(request.Method) && !string.Equals(form["_method"].ToString(), "PUT", StringComparison.OrdinalIgnoreCase))
            return ApiResults.Error(StatusCodes.Status405MethodNotAllowed, "method_not_allowed", "A POST to \"user/avatar\" carries the field \"_method\" = \"PUT\".");
        var file = form.Files.GetFile("avatar");
        if (file is null)
            return ApiResults.BadRequest("missing_field", "The form needs the file part \"avatar\".");
        // The body limit includes the framing allowance, so a file one byte over MaxUploadBytes
        // can still get through it and is caught here. The check also bounds the array allocated
        // next.
        if (file.Length > AvatarImage.MaxUploadBytes)
            return TooLarge();
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
            await stream.ReadExactlyAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        // Null means the bytes were not accepted as a picture, and "reason" then holds the text
        // for the client.
        if (AvatarImage.ToStoredPng(bytes, out var reason) is not { } png)
            return ApiResults.BadRequest("invalid_image", reason);
        var userId = Session.UserId(context);
        await services.Store.SetAvatarAsync(userId, png, services.NowMs, context.RequestAborted).ConfigureAwait(false);
        // Read after the write, so the answer shows the profile as it stands with the new avatar.
        var user = await services.Store.GetUserAsync(userId, context.RequestAborted).ConfigureAwait(false);
        return Results.Json(user!, BackendJsonContext.Wire.UserDataServer);

        static IResult TooLarge() => ApiResults.Error(StatusCodes.Status413PayloadTooLarge, "too_large", $"An avatar is at most {AvatarImage.MaxUploadBytes} bytes.");
    }

    private static async Task<IResult> GetAvatarAsync(BackendServices services, HttpContext context)
    {
        var png = await services.Store.GetAvatarAsync(Session.UserId(context), context.RequestAborted).ConfigureAwait(false);
        // A user without an avatar gets the placeholder with a normal 200, so a client needs no
        // separate case for it.
        return Results.Bytes(png ?? AvatarImage.Placeholder, "image/png");
    }

    private static async Task<IResult> MailsAsync(BackendServices services, HttpContext context)
    {
        var text = context.Request.Query["id"].ToString();
        long afterId = 0;
        // A missing or empty "id" leaves afterId at 0, the start of the mails. Only digits are
        // accepted: "-1", "+1" and a number too large for a long get the 400.
        if (text.Length > 0 && !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out afterId))
            return ApiResults.BadRequest("invalid_id", "\"id\" is the highest mail id the client holds, in decimal.");
        var mails = await services.Store.GetMailsAsync(Session.UserId(context), afterId, context.RequestAborted).ConfigureAwait(false);
        return Results.Json(mails, BackendJsonContext.Wire.MailDataServerArray);
    }
}
