/*
 * Builds the JSON error answers for the HTTP handlers: each named helper fixes a status and hands
 * over to Error, which does the serialising, so a change to the shape of these errors belongs
 * there.
 */
using Microsoft.AspNetCore.Http;
using Wyrm.Backend.Records;

namespace Wyrm.Backend.Api;

/// <summary>The JSON error answers every path shares.</summary>
internal static class ApiResults
{
    /// <summary>
    /// The status travels only in the HTTP response; the body holds just the code and the message.
    /// </summary>
    public static IResult Error(int status, string code, string message)
        => Results.Json(new ApiError { Error = code, Message = message }, BackendJsonContext.Wire.ApiError, statusCode: status);

    public static IResult BadRequest(string code, string message) => Error(StatusCodes.Status400BadRequest, code, message);

    public static IResult NotFound(string code, string message) => Error(StatusCodes.Status404NotFound, code, message);

    public static IResult Unauthorized() => Error(StatusCodes.Status401Unauthorized, "unauthorized",
        "This path needs a valid token: send 'Authorization: Bearer <access_token>' from \"auth/login\".");

    public static IResult NotAvailable(string what) => Error(StatusCodes.Status501NotImplemented, "not_available",
        $"{what} sign-in is not available on this server; use \"user/generate\" and \"auth/login\".");
}
