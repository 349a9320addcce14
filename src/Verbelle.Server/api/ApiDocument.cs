/*
 * Shapes the service's OpenAPI document through three transformers that Add registers. The schema
 * transformer replaces the generated description of listed properties and the list of required
 * ones, the operation transformer fills in shared error responses and the board's query, and the
 * document transformer adds the bearer scheme and marks the operations that need it. All three
 * work from static tables keyed by operation id, status or type, so most changes to the document
 * are changes to a table. The tables describe the rules and enforce none of them: a limit changed
 * where a request is checked has to be changed here as well.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Verbelle.Server.Api;

/// <summary>
/// What the OpenAPI document says beyond what it reads from the routes' types: the bearer
/// scheme, the statuses every call can meet on its way (a body refused, a rate limit, the
/// database away), the board's query, and the exact values each field takes. Bodies are read as
/// raw JSON (so that a wrong type and a value out of range are told apart), so their fields are
/// described here, beside the checks in <see cref="Bodies"/>.
/// </summary>
public static class ApiDocument
{
    /// <summary>
    /// The key the scheme is stored under in the components and the name each operation's
    /// requirement refers to, so both must use this constant. The Scheme value "bearer" written out
    /// below is something else: the HTTP authentication scheme's own name.
    /// </summary>
    public const string Bearer = "bearer";

    // Operations anyone may call, without a secret.
    private static readonly HashSet<string> Open = ["Register", "Link"];

    /// <summary>
    /// Called once to set up the options. The lambdas run later, when a document is generated, and
    /// so must give the same result each time: they work on the objects passed in and on tables
    /// that are not changed.
    /// </summary>
    public static void Add(OpenApiOptions o)
    {
        // Document transformers run after the operations have been built, which is why security
        // can be set here for every path in one sweep.
        o.AddDocumentTransformer((doc, _, _) =>
        {
            doc.Info.Title = "Verbelle games service";
            doc.Info.Description = "Players, leaderboards of bests and thirteen achievements. Every call but sign-up and linking carries Authorization: Bearer <secret>.";
            // Never the address a request came in by (its Host header): the document is the same for everyone.
            doc.Servers = [];
            // Bodies are read as raw JSON; their fields are described one by one instead.
            doc.Components?.Schemas?.Remove("JsonElement");
            // Components can still be null here, which is also why the removal above is
            // null-conditional. Both levels are created if missing before the scheme is stored.
            doc.Components ??= new OpenApiComponents();
            doc.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
            doc.Components.SecuritySchemes[Bearer] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.Http,
                Scheme = "bearer",
                Description = "The secret handed out at sign-up or linking: 32 random bytes in base64url (43 characters).",
            };
            // Operations are matched by id, case included. Renaming the Register or Link operation
            // without changing Open would document it as needing a secret.
            foreach (var path in doc.Paths.Values)
            {
                // A path may hold no operations at all, in which case the collection is null and
                // the path is passed over.
                foreach (var operation in path.Operations?.Values ?? Enumerable.Empty<OpenApiOperation>())
                {
                    // The empty list is the scopes, which an HTTP bearer scheme does not have. An
                    // operation without an id gets no requirement, nor the 401 response below,
                    // since both tests need an id to compare with Open.
                    if (operation.OperationId is { } id && !Open.Contains(id))
                        operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(Bearer, doc)] = [] }];
                }
            }
            return Task.CompletedTask;
        });
        o.AddOperationTransformer((operation, context, _) =>
        {
            // Decides which rows of Common apply. A call without a body gets 429, 500 and 503; one
            // with a body gets all seven.
            var hasBody = operation.RequestBody is not null;
            operation.Responses ??= [];
            // Adding a status that any call can meet takes just a new row in Common. The 400 row
            // must stay first, because the Board case below takes its description by position, as
            // Common[0].
            foreach (var (status, description, forBodies) in Common)
            {
                // A status the route has declared itself keeps its own description; the shared
                // text fills gaps and does not overwrite.
                if ((hasBody || !forBodies) && !operation.Responses.ContainsKey(status))
                    operation.Responses[status] = Problem(description);
            }
            // A query of the wrong form is refused naming it.
            if (operation.OperationId == "Board" && !operation.Responses.ContainsKey("400"))
                operation.Responses["400"] = Problem(Common[0].Item2);
            // A call that needs a secret can always be refused one.
            if (operation.OperationId is { } id && !Open.Contains(id) && !operation.Responses.ContainsKey("401"))
                operation.Responses["401"] = Problem("No valid secret: Authorization: Bearer <secret>");
            // Board has no body, so its 400 comes from the special case above, and its query
            // parameters are written out by hand here.
            if (operation.OperationId == "Board")
                AddBoardQuery(operation);
            // Common has no 422 row, so this rewords a response the route declared and does
            // nothing when there is none. The week-closed code quoted here is the one listed in
            // the problem schema below.
            if (operation.OperationId == "SubmitBest" && operation.Responses.TryGetValue("422", out var refused))
                refused.Description = "A score out of range, a requestId sent before with another request, or, on a weekly board, "
                    + "a best of a week that no longer takes late reports (\"code\": \"week-closed\", its detail to show the player)";
            return Task.CompletedTask;
        });
        // Runs for each schema generated from a .NET type. It edits the schema of the type that
        // owns the properties, not the properties' own schemas.
        o.AddSchemaTransformer((schema, context, _) =>
        {
            // The transformer is also called for a schema in its place as a property. Those calls
            // are skipped, since the owning type's call sets its properties by name.
            if (context.JsonPropertyInfo is not null)
                return Task.CompletedTask;
            var type = context.JsonTypeInfo.Type;
            // Every entry is compared with this type exactly, so an entry for a base type would
            // not reach a derived one. Properties without an entry keep what was generated:
            // BoardPage has players, week and endsAt replaced, while rows and you stay as they
            // were.
            foreach (var ((declaring, name), make) in Fields)
            {
                // Calling make gives each property a schema object of its own, so a later change
                // to one, such as BoardRow's best, cannot show up in another. The name must be the
                // JSON name; a misspelt one would add a property instead of replacing one.
                if (declaring == type && schema.Properties is { } properties)
                    properties[name] = make();
            }
            // Replaces the generated set rather than adding to it, so a type's entry must name all
            // of its required properties. A type without an entry keeps its generated set.
            if (Required.TryGetValue(type, out var required))
                schema.Required = new HashSet<string>(required);
            // Matching by the end of the name covers HttpValidationProblemDetails, which the
            // responses made by Problem refer to, along with the plain ProblemDetails. TryAdd
            // leaves a property that is already described alone.
            if (type.Name.EndsWith("ProblemDetails", StringComparison.Ordinal))
            {
                schema.Properties?.TryAdd("traceId", new OpenApiSchema { Type = JsonSchemaType.String, Description = "The request's trace, to quote when reporting it." });
                // The enumeration is closed, so a new code sent to clients has to be added here
                // too.
                schema.Properties?.TryAdd("code", new OpenApiSchema
                {
                    Type = JsonSchemaType.String,
                    Enum = [JsonValue.Create("week-closed")],
                    Description = "Where the status alone does not say what to do: 'week-closed', a best for a week of a weekly board that no longer takes late reports (422)",
                });
            }
            return Task.CompletedTask;
        });
    }

    // (status, description, only for a call with a body)
    private static readonly (string, string, bool)[] Common =
    [
        ("400", "The request is malformed: not JSON, not UTF-8, a wrong type, a broken chunk", true),
        ("408", "The body stopped coming", true),
        ("413", "The body is over 4096 bytes", true),
        ("415", "The body is not sent as application/json (UTF-8)", true),
        ("429", "Too many requests: try again after Retry-After seconds", false),
        ("500", "Something went wrong on the server", false),
        ("503", "The database is not answering; nothing was changed: try again after Retry-After seconds", false),
    ];

    // A problem that may name the field at fault (in "errors"); the validation form's fields are optional.
    private static OpenApiResponse Problem(string description) => new()
    {
        Description = description,
        Content = new Dictionary<string, OpenApiMediaType>
        {
            ["application/problem+json"] = new() { Schema = new OpenApiSchemaReference("HttpValidationProblemDetails") },
        },
    };

    /// <summary>
    /// Appends without looking for a parameter of the same name, so it relies on being called once
    /// per operation and on the route not describing these four itself.
    /// </summary>
    private static void AddBoardQuery(OpenApiOperation operation)
    {
        operation.Parameters ??= [];
        // Counts rows, not pages: with limit 10, offset 20 starts at the 21st row.
        operation.Parameters.Add(new OpenApiParameter
        {
            Name = "offset",
            In = ParameterLocation.Query,
            Description = "The position of the page's first row, from 0 (not with 'around')",
            Schema = new OpenApiSchema { Type = JsonSchemaType.Integer, Format = "int64", Minimum = "0", Default = JsonValue.Create(0) },
        });
        operation.Parameters.Add(new OpenApiParameter
        {
            Name = "limit",
            In = ParameterLocation.Query,
            Description = "Rows on the page",
            Schema = new OpenApiSchema { Type = JsonSchemaType.Integer, Format = "int32", Minimum = "1", Maximum = "100", Default = JsonValue.Create(10) },
        });
        // The pattern is looser than WeekName's on purpose of the two statuses: 2027-W54 has the
        // right form and is answered 422, while 2027-W5 does not match and is answered 400.
        operation.Parameters.Add(new OpenApiParameter
        {
            Name = "week",
            In = ParameterLocation.Query,
            Description = "On a weekly board, the ISO week to show (UTC, from Monday 00:00), such as 2027-W01; the current one unless given. "
                + "A week pruned or still to come is an empty page; one that cannot exist (W00, W54) is 422; anything else 400; on any other board, 422",
            Schema = new OpenApiSchema { Type = JsonSchemaType.String, Pattern = "^[0-9]{4}-W[0-9]{2}$" },
        });
        operation.Parameters.Add(new OpenApiParameter
        {
            Name = "around",
            In = ParameterLocation.Query,
            Description = "'me': the page with the caller in its middle (the top when they hold no best)",
            Schema = new OpenApiSchema { Type = JsonSchemaType.String, Enum = [JsonValue.Create("me")] },
        });
    }

    /// <summary>
    /// Returns a factory, not a schema, so one definition can serve many fields with a new object
    /// each time. Arguments left null leave that keyword unset. The bounds are strings because the
    /// OpenAPI model holds them so.
    /// </summary>
    private static Func<IOpenApiSchema> Set(JsonSchemaType type, string? format = null, string? minimum = null, string? maximum = null,
        decimal? multipleOf = null, int? minLength = null, int? maxLength = null, string? pattern = null, string? description = null)
        => () => new OpenApiSchema
        {
            Type = type,
            Format = format,
            Minimum = minimum,
            Maximum = maximum,
            MultipleOf = multipleOf,
            MinLength = minLength,
            MaxLength = maxLength,
            Pattern = pattern,
            Description = description,
        };

    private static readonly Func<IOpenApiSchema> Uuid = Set(JsonSchemaType.String, format: "uuid");
    /// <summary>
    /// Type flags are combined, so null is accepted as well as a string. The request types using
    /// this leave requestId out of Required, so the field may also be absent.
    /// </summary>
    private static readonly Func<IOpenApiSchema> OptionalUuid = Set(JsonSchemaType.String | JsonSchemaType.Null, format: "uuid",
        description: "A UUID for this request: the same request sent again within a week with the same id gets the first answer back");
    /// <summary>
    /// The same text as OptionalUuid but without null, for BestRequest and UnlockRequest, where
    /// Required lists requestId too. Changing whether it is optional means changing both places.
    /// </summary>
    private static readonly Func<IOpenApiSchema> RequestUuid = Set(JsonSchemaType.String, format: "uuid",
        description: "A UUID for this request: the same request sent again within a week with the same id gets the first answer back");
    private static readonly Func<IOpenApiSchema> Time = Set(JsonSchemaType.String, format: "date-time");
    /// <summary>
    /// Nullable and absent from Required, which matches the fallback to the server's time in its
    /// description.
    /// </summary>
    private static readonly Func<IOpenApiSchema> ClientTime = Set(JsonSchemaType.String | JsonSchemaType.Null, format: "date-time",
        description: "When it happened on the client; outside the player's creation to now, or left out, the server's now");
    /// <summary>
    /// Stricter than the pattern of the week query, as it describes weeks the server names itself:
    /// 01 to 53, so W00 and W54 do not match. It cannot tell whether a given year has a week 53.
    /// </summary>
    private static readonly Func<IOpenApiSchema> WeekName = Set(JsonSchemaType.String, pattern: "^[0-9]{4}-W(0[1-9]|[1-4][0-9]|5[0-3])$",
        description: "On a weekly board only: the ISO week (UTC, from Monday 00:00)");
    private static readonly Func<IOpenApiSchema> WeekEnd = Set(JsonSchemaType.String, format: "date-time",
        description: "On a weekly board only: when the week shown ends, the next Monday 00:00 UTC");
    /// <summary>
    /// Scores move in steps of five: 315 fits, 317 does not. The same definition describes the
    /// score sent and the bests returned, so the two ranges cannot drift apart.
    /// </summary>
    private static readonly Func<IOpenApiSchema> Best = Set(JsonSchemaType.Integer, format: "int32", minimum: "0", maximum: "5000", multipleOf: 5);
    /// <summary>
    /// Ranks count from 1, while Count below starts at 0 because a board may have no players.
    /// </summary>
    private static readonly Func<IOpenApiSchema> Rank = Set(JsonSchemaType.Integer, format: "int64", minimum: "1");
    private static readonly Func<IOpenApiSchema> Count = Set(JsonSchemaType.Integer, format: "int64", minimum: "0");
    /// <summary>
    /// For names in answers. The name in a RegisterRequest has its own entry with a longer limit,
    /// because what is typed is counted after trimming and normalising.
    /// </summary>
    private static readonly Func<IOpenApiSchema> Name = Set(JsonSchemaType.String, minLength: 1, maxLength: 16,
        description: "1 to 16 characters, kept as given once trimmed; unique whatever its case or look-alike form");
    /// <summary>
    /// The same rule as ServiceIds.Problem, written out again as literals: a change to
    /// ServiceIds.Length or its characters must be repeated here.
    /// </summary>
    private static readonly Func<IOpenApiSchema> Id = Set(JsonSchemaType.String, minLength: 18, maxLength: 18, pattern: "^[A-Za-z0-9_-]{18}$");
    /// <summary>
    /// The alphabet has 31 characters, leaving out 0, 1, I, L and O. This describes a code as
    /// handed out; LinkRequest's code takes up to 64 characters, so that spaces and small letters
    /// can be typed.
    /// </summary>
    private static readonly Func<IOpenApiSchema> Code = Set(JsonSchemaType.String, minLength: 8, maxLength: 8, pattern: "^[23456789ABCDEFGHJKMNPQRSTUVWXYZ]{8}$",
        description: "8 characters; typed in any case, with spaces around it");
    /// <summary>
    /// 32 bytes are 256 bits, and base64url carries 6 bits a character, so 43 characters are needed
    /// (42 would hold 252), without padding.
    /// </summary>
    private static readonly Func<IOpenApiSchema> Secret = Set(JsonSchemaType.String, minLength: 43, maxLength: 43, pattern: "^[A-Za-z0-9_-]{43}$",
        description: "Handed out once: send it as Authorization: Bearer <secret>");

    /// <summary>
    /// Four groups of five characters make 20, and the three dashes between them bring the length
    /// to 23.
    /// </summary>
    private static readonly Func<IOpenApiSchema> ShownRecoveryCode = Set(JsonSchemaType.String, minLength: 23, maxLength: 23,
        pattern: "^[23456789ABCDEFGHJKMNPQRSTUVWXYZ]{5}(-[23456789ABCDEFGHJKMNPQRSTUVWXYZ]{5}){3}$",
        description: "Shown once: keep it to get this player back on a new computer");

    /// <summary>
    /// Must stay below the definitions it uses: static fields are initialised in the order they are
    /// written, and an entry placed before Uuid or Best would store null and fail when called. Keys
    /// pair the declaring type with the JSON property name, and a duplicate key silently replaces
    /// the earlier entry.
    /// </summary>
    private static readonly Dictionary<(Type, string), Func<IOpenApiSchema>> Fields = new()
    {
        [(typeof(PlayerRegistered), "playerId")] = Uuid,
        [(typeof(PlayerRegistered), "name")] = Name,
        [(typeof(PlayerRegistered), "secret")] = Secret,
        [(typeof(PlayerRegistered), "recoveryCode")] = ShownRecoveryCode,
        [(typeof(PlayerRecovered), "playerId")] = Uuid,
        [(typeof(PlayerRecovered), "name")] = Name,
        [(typeof(PlayerRecovered), "secret")] = Secret,
        [(typeof(PlayerRecovered), "recoveryCode")] = ShownRecoveryCode,
        [(typeof(RecoveryCode), "code")] = ShownRecoveryCode,
        [(typeof(RecoveryRequest), "code")] = Set(JsonSchemaType.String, maxLength: 64, description: "The recovery code (20 characters of the code alphabet; spaces, dashes and case ignored)"),
        [(typeof(RecoveryRequest), "requestId")] = OptionalUuid,
        [(typeof(RecoveryRequest), "revokeOtherSecrets")] = Set(JsonSchemaType.Boolean | JsonSchemaType.Null, description: "true: every other computer is signed out"),
        [(typeof(RegisterRequest), "name")] = Set(JsonSchemaType.String, minLength: 1, maxLength: 150,
            description: "1 to 16 characters once trimmed and in compatibility form; no controls, marks alone, direction marks or emoji"),
        [(typeof(RegisterRequest), "requestId")] = OptionalUuid,
        [(typeof(BestRequest), "score")] = Best,
        [(typeof(BestRequest), "reachedAt")] = ClientTime,
        [(typeof(BestRequest), "requestId")] = RequestUuid,
        [(typeof(UnlockRequest), "unlockedAt")] = ClientTime,
        [(typeof(UnlockRequest), "requestId")] = RequestUuid,
        [(typeof(LinkRequest), "code")] = Set(JsonSchemaType.String, maxLength: 64, description: "The link code made on the first computer (8 characters, any case)"),
        [(typeof(LinkRequest), "requestId")] = OptionalUuid,
        [(typeof(PlayerCreated), "playerId")] = Uuid,
        [(typeof(PlayerCreated), "name")] = Name,
        [(typeof(PlayerCreated), "secret")] = Secret,
        [(typeof(BestAnswer), "best")] = Best,
        [(typeof(BestAnswer), "rank")] = Rank,
        [(typeof(BestAnswer), "players")] = Count,
        [(typeof(UnlockAnswer), "achievementId")] = Id,
        [(typeof(UnlockAnswer), "unlockedAt")] = Time,
        [(typeof(BoardRow), "rank")] = Rank,
        [(typeof(BoardRow), "name")] = Name,
        [(typeof(BoardRow), "best")] = Best,
        [(typeof(BoardRow), "reachedAt")] = Time,
        [(typeof(BoardPage), "players")] = Count,
        [(typeof(BoardPage), "week")] = WeekName,
        [(typeof(BoardPage), "endsAt")] = WeekEnd,
        [(typeof(BestAnswer), "week")] = WeekName,
        [(typeof(PlayerBest), "leaderboardId")] = Id,
        [(typeof(PlayerBest), "best")] = Best,
        [(typeof(PlayerBest), "reachedAt")] = Time,
        [(typeof(PlayerBest), "rank")] = Rank,
        [(typeof(PlayerUnlock), "achievementId")] = Id,
        [(typeof(PlayerUnlock), "unlockedAt")] = Time,
        [(typeof(PlayerSummary), "playerId")] = Uuid,
        [(typeof(PlayerSummary), "name")] = Name,
        [(typeof(LinkCode), "code")] = Code,
        [(typeof(LinkCode), "expiresAt")] = Time,
    };

    /// <summary>
    /// Properties that depend on the case are left out, such as week and endsAt, which appear on
    /// weekly boards only. Names here must match the JSON names used in Fields.
    /// </summary>
    private static readonly Dictionary<Type, string[]> Required = new()
    {
        [typeof(RegisterRequest)] = ["name"],
        [typeof(BestRequest)] = ["score", "requestId"],
        [typeof(UnlockRequest)] = ["requestId"],
        [typeof(LinkRequest)] = ["code"],
        [typeof(PlayerCreated)] = ["playerId", "name", "secret"],
        [typeof(BestAnswer)] = ["best", "rank", "players"],
        [typeof(UnlockAnswer)] = ["achievementId", "unlockedAt"],
        [typeof(BoardRow)] = ["rank", "name", "best", "reachedAt"],
        [typeof(BoardPage)] = ["players", "rows", "you"],
        [typeof(PlayerBest)] = ["leaderboardId", "best", "reachedAt", "rank"],
        [typeof(PlayerUnlock)] = ["achievementId", "unlockedAt"],
        [typeof(PlayerSummary)] = ["playerId", "name", "hidden", "bests", "unlocks"],
        [typeof(PlayerRegistered)] = ["playerId", "name", "secret", "recoveryCode"],
        [typeof(PlayerRecovered)] = ["playerId", "name", "secret", "recoveryCode"],
        [typeof(RecoveryCode)] = ["code"],
        [typeof(RecoveryRequest)] = ["code"],
        [typeof(LinkCode)] = ["code", "expiresAt"],
    };
}
