using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;

namespace Wyrm.Backend.Api;

/// <summary>
/// Reads request bodies with a size limit and turns every malformed one into a 4xx JSON error.
/// A "form" body is a JSON object whose members are all strings, as the game client sends it,
/// or an ordinary url-encoded or multipart form.
/// </summary>
internal static class RequestBodies
{
    public const int MaxJsonBytes = 64 * 1024;

    public static void LimitBody(HttpContext context, long bytes)
    {
        var feature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false })
            feature.MaxRequestBodySize = bytes;
    }

    /// <summary>The most a request to the avatar upload may carry: the picture and its multipart framing.</summary>
    public const int MaxAvatarRequestBytes = Avatars.AvatarImage.MaxUploadBytes + 16 * 1024;

    /// <summary>
    /// Middleware ahead of every path: a body declared larger than the path takes is refused with 413 before a
    /// byte of it is read, and a body sent without a length stops being read at the same limit.
    /// </summary>
    public static Task RefuseOversizedAsync(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        var upload = (HttpMethods.IsPost(request.Method) || HttpMethods.IsPut(request.Method)) && request.Path.Equals("/user/avatar", StringComparison.OrdinalIgnoreCase);
        var limit = upload ? MaxAvatarRequestBytes : MaxJsonBytes;
        if (request.ContentLength > limit)
        {
            // The unread body is not drained: the connection closes after this answer.
            context.Response.Headers.Connection = "close";
            return ApiResults.Error(StatusCodes.Status413PayloadTooLarge, "too_large", $"This path takes bodies of at most {limit} bytes.").ExecuteAsync(context);
        }

        LimitBody(context, limit);
        return next(context);
    }

    /// <summary>
    /// The form of a request, or a 400 JSON error for a malformed one or one with a member not in
    /// <paramref name="members"/>: a misspelt or unexpected field is refused rather than ignored.
    /// </summary>
    public static async Task<(Dictionary<string, string>? Form, IResult? Error)> ReadFormAsync(HttpContext context, params string[] members)
    {
        var (form, error) = await ReadAnyFormAsync(context).ConfigureAwait(false);
        if (form is not null && form.Keys.FirstOrDefault(key => !members.Contains(key, StringComparer.Ordinal)) is { } unknown)
        {
            var name = unknown.Length > 64 ? unknown[..64] + "..." : unknown;
            return (null, ApiResults.BadRequest("unknown_member", $"The form has no member \"{name}\"; it takes {string.Join(", ", members.Select(m => "\"" + m + "\""))}."));
        }

        return (form, error);
    }

    private static async Task<(Dictionary<string, string>? Form, IResult? Error)> ReadAnyFormAsync(HttpContext context)
    {
        var request = context.Request;
        LimitBody(context, MaxJsonBytes);
        try
        {
            if (request.HasFormContentType && request.ContentType!.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase))
            {
                var form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
                return (form.ToDictionary(pair => pair.Key, pair => pair.Value.ToString(), StringComparer.Ordinal), null);
            }
            var (body, error) = await ReadBytesAsync(context, MaxJsonBytes).ConfigureAwait(false);
            if (body is null)
                return (null, error);
            // The game client sends its forms as JSON objects; tools send url-encoded forms. The body's
            // first character tells them apart whatever content type came with it.
            var text = Encoding.UTF8.GetString(body).TrimStart();
            if (!text.StartsWith('{'))
            {
                if (text.StartsWith('[') || text.StartsWith('"'))
                    return (null, ApiResults.BadRequest("malformed_body", "The body must be a JSON object of string members."));
                var pairs = QueryHelpers.ParseQuery(text);
                return (pairs.ToDictionary(pair => pair.Key, pair => pair.Value.ToString(), StringComparer.Ordinal), null);
            }
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return (null, ApiResults.BadRequest("malformed_body", "The body must be a JSON object of string members."));
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                    return (null, ApiResults.BadRequest("malformed_body", $"The member \"{member.Name}\" must be a string."));
                fields[member.Name] = member.Value.GetString()!;
            }
            return (fields, null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException: a string member that is not valid UTF-8.
            return (null, ApiResults.BadRequest("malformed_json", "The body is not valid JSON in UTF-8."));
        }
        catch (InvalidDataException)
        {
            return (null, ApiResults.BadRequest("malformed_body", "The form could not be read."));
        }
        catch (BadHttpRequestException e)
        {
            return (null, ApiResults.Error(e.StatusCode, "bad_request", e.Message));
        }
    }

    /// <summary>The whole body, at most <paramref name="limit"/> bytes.</summary>
    public static async Task<(byte[]? Body, IResult? Error)> ReadBytesAsync(HttpContext context, int limit)
    {
        LimitBody(context, limit);
        try
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            return (buffer.ToArray(), null);
        }
        catch (BadHttpRequestException e)
        {
            return (null, ApiResults.Error(e.StatusCode, "bad_request", e.Message));
        }
    }

    public static (T? Value, IResult? Error) ParseJson<T>(byte[] body, JsonTypeInfo<T> type) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize(body, type);
            return value is null
                ? (null, ApiResults.BadRequest("malformed_body", "The body must be a JSON object."))
                : (value, null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return (null, UnknownMember(body, type) is { } name
                ? ApiResults.BadRequest("unknown_member", $"The body has no member \"{name}\" on this path.")
                : ApiResults.BadRequest("malformed_json", "The body is not valid JSON in UTF-8 for this path: " + e.Message));
        }
    }

    /// <summary>A member of the body's top-level object that the record has not, if the body is such an object.</summary>
    private static string? UnknownMember(byte[] body, JsonTypeInfo type)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (!type.Properties.Any(p => p.Name == member.Name))
                    return member.Name.Length > 64 ? member.Name[..64] + "..." : member.Name;
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a member name that is not valid UTF-8; the body is malformed, not unknown.
            return null;
        }
    }

    public static async Task<(T? Value, IResult? Error)> ReadJsonAsync<T>(HttpContext context, JsonTypeInfo<T> type) where T : class
    {
        var (body, error) = await ReadBytesAsync(context, MaxJsonBytes).ConfigureAwait(false);
        return body is null ? (null, error) : ParseJson(body, type);
    }
}
