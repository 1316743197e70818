/*
 * Adds credential information to an OpenAPI document and enforces nothing itself. Describe first
 * registers both schemes, then gives each operation outside the sign-in paths one requirement,
 * which points back to a scheme by its key. The document's paths must therefore be filled in
 * before the call.
 */
using Microsoft.OpenApi;
using Wyrm.Backend.Api;

namespace Wyrm.Backend.Hosting;

/// <summary>Names the two credentials in the OpenAPI document and which operations need which.</summary>
internal static class OpenApiSecurity
{
    private const string Bearer = "bearer";
    private const string ArenaKey = "arenaKey";

    private static readonly HashSet<string> SignInPaths = ["/user/generate", "/auth/login", "/auth/google", "/auth/facebook", "/auth/apple", "/auth/user/email"];

    public static void Describe(OpenApiDocument document)
    {
        document.Components ??= new OpenApiComponents();
        document.Components.SecuritySchemes = new Dictionary<string, IOpenApiSecurityScheme>
        {
            [Bearer] = new OpenApiSecurityScheme { Type = SecuritySchemeType.Http, Scheme = "bearer", Description = "The access_token of \"auth/login\"." },
            [ArenaKey] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.ApiKey,
                In = ParameterLocation.Header,
                Name = BackendApi.ArenaKeyHeader,
                Description = "The backend key shared with arena servers.",
            },
        };
        foreach (var (path, item) in document.Paths)
        {
            // Matching is exact and case-sensitive, so a new anonymous path missing from the set
            // would be documented as needing the bearer token.
            if (SignInPaths.Contains(path) || item.Operations is null)
                continue;
            // The trailing slash counts: "/arena/x" gets the arena key, "/arenas" the bearer
            // token.
            var scheme = path.StartsWith("/arena/", StringComparison.Ordinal) ? ArenaKey : Bearer;
            foreach (var operation in item.Operations.Values)
                operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(scheme, document)] = [] }];
        }
    }
}
