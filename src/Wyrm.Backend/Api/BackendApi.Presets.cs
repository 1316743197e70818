/*
 * Lets a signed-in user list, create, replace and remove presets, and read the colours and heads
 * to build them from. Creating and replacing both pass through CheckPreset before the store
 * writes, and both ways of removing end in RemoveAsync. The user id given to the store is taken
 * from the session, not from the path or body, so a request cannot name another user.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Wyrm.Backend.Accounts;
using Wyrm.Backend.Hosting;
using Wyrm.Backend.Records;

namespace Wyrm.Backend.Api;

public static partial class BackendApi
{
    /// <summary>
    /// Enforced by the store, which gets it as an argument and answers null when the limit is
    /// reached.
    /// </summary>
    public const int MaxPresets = 50;
    /// <summary>
    /// Counts for "solid_colors" and "segment_colors" separately, so one preset may hold 64 of
    /// each.
    /// </summary>
    public const int MaxSections = 64;
    /// <summary>
    /// Counts for each of the two gradients separately, like MaxSections for the colours.
    /// </summary>
    public const int MaxGradientKeys = 32;

    private static void MapPresets(RouteGroupBuilder routes)
    {
        routes.MapGet("user/presets", PresetsAsync).Documented("Presets", "The user's presets, oldest first").Produces<PresetDataServer[]>().Errors(401);
        routes.MapPost("user/preset", CreatePresetAsync)
            .Documented("Presets", "Stores a new preset and equips it", "Answers {\"id\": new id}.")
            .Accepts<PresetDataUploadServer>("application/json").Produces<IdAnswer>().Errors(400, 401, 409);
        // The id is taken as plain text, without a route constraint, so that a malformed one
        // reaches ParsePresetId and gets a 400 that explains it, where a constraint would give a
        // bare 404.
        routes.MapPut("user/preset/{id}", UpdateOrRemovePresetAsync)
            .Documented("Presets", "Updates a preset, or removes it when the PUT has no body",
                "With a PresetDataUploadServer body the preset is replaced (\"is_equipped\": true also equips it); with an empty body it is removed.")
            .Accepts<PresetDataUploadServer>("application/json").Produces<IdAnswer>().Errors(400, 401, 404);
        routes.MapDelete("user/preset/{id}", RemovePresetAsync)
            .Documented("Presets", "Removes a preset").Produces<IdAnswer>().Errors(400, 401, 404);
        routes.MapGet("user/colors", ColorsAsync).Documented("Content", "The colour palette").Produces<PresetDataColorServer[]>().Errors(401);
        routes.MapGet("heads", HeadsAsync).Documented("Content", "The dragon heads, ids 1 to 7").Produces<PresetDataHeadServer[]>().Errors(401);
    }

    private static async Task<IResult> PresetsAsync(BackendServices services, HttpContext context)
        => Results.Json(await services.Store.GetPresetsAsync(Session.UserId(context), context.RequestAborted).ConfigureAwait(false),
            BackendJsonContext.Wire.PresetDataServerArray);

    private static async Task<IResult> ColorsAsync(BackendServices services, HttpContext context)
        => Results.Json(await services.Store.GetColorsAsync(Session.UserId(context), context.RequestAborted).ConfigureAwait(false),
            BackendJsonContext.Wire.PresetDataColorServerArray);

    private static async Task<IResult> HeadsAsync(BackendServices services, HttpContext context)
        => Results.Json(await services.Store.GetHeadsAsync(Session.UserId(context), context.RequestAborted).ConfigureAwait(false),
            BackendJsonContext.Wire.PresetDataHeadServerArray);

    private static async Task<IResult> CreatePresetAsync(BackendServices services, HttpContext context)
    {
        var (preset, error) = await RequestBodies.ReadJsonAsync(context, BackendJsonContext.Wire.PresetDataUploadServer).ConfigureAwait(false);
        if (preset is null)
            return error!;
        // Has to come before the store call, not only to refuse bad values: it also replaces the
        // name in this object with its cleaned form, and that is what gets stored.
        if (CheckPreset(services.Catalogue, preset) is { } invalid)
            return invalid;
        // The limit goes along with the insert instead of being checked here beforehand; null
        // comes back when the user already has MaxPresets, and becomes the 409.
        var id = await services.Store.CreatePresetAsync(Session.UserId(context), preset, MaxPresets, services.NowMs, context.RequestAborted).ConfigureAwait(false);
        return id is long created
            ? Results.Json(new IdAnswer { Id = created }, BackendJsonContext.Wire.IdAnswer)
            : ApiResults.Error(StatusCodes.Status409Conflict, "too_many_presets", $"A user keeps at most {MaxPresets} presets.");
    }

    /// <summary>
    /// One route does two jobs, told apart by whether the body is blank. The body is therefore read
    /// as raw bytes first and parsed as JSON only once it is known to hold something.
    /// </summary>
    private static async Task<IResult> UpdateOrRemovePresetAsync(string id, BackendServices services, HttpContext context)
    {
        if (ParsePresetId(id) is not long presetId)
            return InvalidPresetId();
        var (body, error) = await RequestBodies.ReadBytesAsync(context, RequestBodies.MaxJsonBytes).ConfigureAwait(false);
        // Null means that reading failed. An empty body is an empty array instead, and must go on
        // to the removal below.
        if (body is null)
            return error!;
        // All is true for an empty array, so a body of zero bytes and one of only JSON whitespace
        // both remove the preset. A body of "{}" is not blank and goes on to be parsed as an
        // update.
        if (body.All(b => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            return await RemoveAsync(services, context, presetId).ConfigureAwait(false);
        var (preset, parseError) = RequestBodies.ParseJson(body, BackendJsonContext.Wire.PresetDataUploadServer);
        if (preset is null)
            return parseError!;
        if (CheckPreset(services.Catalogue, preset) is { } invalid)
            return invalid;
        // False means this user has no preset with that id, which becomes a 404; nothing is
        // created in its place.
        return await services.Store.UpdatePresetAsync(Session.UserId(context), presetId, preset, services.NowMs, context.RequestAborted).ConfigureAwait(false)
            ? Results.Json(new IdAnswer { Id = presetId }, BackendJsonContext.Wire.IdAnswer)
            : UnknownPreset(presetId);
    }

    private static async Task<IResult> RemovePresetAsync(string id, BackendServices services, HttpContext context)
        => ParsePresetId(id) is long presetId ? await RemoveAsync(services, context, presetId).ConfigureAwait(false) : InvalidPresetId();

    /// <summary>
    /// Shared by DELETE and the PUT without a body, so both give the same answers; the caller has
    /// already parsed the id.
    /// </summary>
    private static async Task<IResult> RemoveAsync(BackendServices services, HttpContext context, long presetId)
        => await services.Store.RemovePresetAsync(Session.UserId(context), presetId, context.RequestAborted).ConfigureAwait(false)
            ? Results.Json(new IdAnswer { Id = presetId }, BackendJsonContext.Wire.IdAnswer)
            : UnknownPreset(presetId);

    /// <summary>
    /// NumberStyles.None takes digits only: "12" gives 12 and "007" gives 7, while "+5", "-5", " 5"
    /// and an empty text give null. So do "0" and a number too large for a long.
    /// </summary>
    private static long? ParsePresetId(string text)
        => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;

    private static IResult InvalidPresetId() => ApiResults.BadRequest("invalid_id", "A preset id is a positive decimal number.");

    private static IResult UnknownPreset(long id) => ApiResults.NotFound("unknown_preset", $"This user has no preset {id}.");

    /// <summary>A 400 answer naming what is wrong with an uploaded preset, or null when it is sound.</summary>
    internal static IResult? CheckPreset(Catalogue catalogue, PresetDataUploadServer preset)
    {
        var name = NameRules.Clean(preset.Name);
        if (name is null)
            return ApiResults.BadRequest("invalid_name", $"A preset name is 1 to {NameRules.MaxLength} characters without control characters.");
        // The check changes its argument: callers must store this same object afterwards to keep
        // the cleaned name. The name is already replaced when a later check refuses the preset.
        preset.Name = name;
        if (!catalogue.HeadIds.Contains(preset.HeadId))
            return ApiResults.BadRequest("invalid_head", $"\"head_id\" {preset.HeadId} is not a head; heads are {catalogue.HeadIds.Min()} to {catalogue.HeadIds.Max()}.");
        if (preset.BodyId is not (1 or 2))
            return ApiResults.BadRequest("invalid_body", "\"body_id\" is 1 or 2.");
        // Pairing each array with its JSON name lets one loop check both and still name the faulty
        // member in the answer.
        foreach (var (member, colors) in new[] { ("solid_colors", preset.SolidColors), ("segment_colors", preset.SegmentColors) })
        {
            // A colour list left out is valid, and so is an empty one, since neither has an entry
            // to check.
            if (colors is null)
                continue;
            if (colors.Length > MaxSections)
                return ApiResults.BadRequest("invalid_colors", $"\"{member}\" holds at most {MaxSections} colours.");
            foreach (var color in colors)
            {
                if (!catalogue.ColorIds.Contains(color))
                    return ApiResults.BadRequest("invalid_colors", $"\"{member}\" names colour {color}, which is not in the palette.");
            }
        }
        // The same scheme as for the colours: a missing gradient passes, and the length is checked
        // before the keys are walked.
        foreach (var (member, keys) in new[] { ("solid_gradient", preset.SolidGradient), ("segment_gradient", preset.SegmentGradient) })
        {
            if (keys is null)
                continue;
            if (keys.Length > MaxGradientKeys)
                return ApiResults.BadRequest("invalid_gradient", $"\"{member}\" holds at most {MaxGradientKeys} keys.");
            foreach (var key in keys)
            {
                // JSON such as [null] yields a null entry, so that test must stay first or
                // key.ColorId would throw. Positions 0 and 255 are both allowed.
                if (key is null || !catalogue.ColorIds.Contains(key.ColorId) || key.Position is < 0 or > 255)
                    return ApiResults.BadRequest("invalid_gradient", $"Every key of \"{member}\" has a palette \"color_id\" and a \"position\" from 0 to 255.");
            }
        }
        return null;
    }
}
