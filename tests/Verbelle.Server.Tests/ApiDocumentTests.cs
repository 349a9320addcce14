using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Json.Schema;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>The OpenAPI document against the API itself: every answer of the API table is one it describes.</summary>
[Collection(ServersCollection.Name)]
public sealed class ApiDocumentTests(Servers servers)
{
    [SkippableFact]
    public async Task Every_answer_of_the_API_table_has_a_documented_status_type_and_body()
    {
        var recorded = new ConcurrentQueue<Recorded>();
        var context = new CaseContext(servers, servers.New(), recorded);
        foreach (var run in ApiCases.All.Values)
            await run(context);
        var document = JsonNode.Parse(await context.Api.Http.GetStringAsync("/openapi/v1.json"))!.AsObject();
        var schemas = new Schemas(document);
        var routes = document["paths"]!.AsObject()
            .Select(p => (Template: p.Key, Pattern: new Regex("^" + Regex.Replace(Regex.Escape(p.Key), @"\\\{[^/]+?\}", "[^/]+") + "$"), Item: p.Value!.AsObject()))
            .OrderByDescending(r => r.Template.Count(c => c == '{') == 0)
            .ToList();

        // The check itself: a multiple of 5 out of range, a field no schema lists, a time that is none.
        var best = schemas.For(JsonNode.Parse("""{"$ref": "#/components/schemas/BestAnswer"}""")!);
        var strict = new EvaluationOptions { RequireFormatValidation = true };
        Assert.True(best.Evaluate(JsonDocument.Parse("""{"best": 5000, "rank": 1, "players": 1}""").RootElement, strict).IsValid);
        foreach (var wrong in new[] { """{"best": 7, "rank": 1, "players": 1}""", """{"best": 5, "rank": 1, "players": 1, "extra": 1}""", """{"best": 5, "rank": "1", "players": 1}""" })
            Assert.False(best.Evaluate(JsonDocument.Parse(wrong).RootElement, strict).IsValid, wrong);
        Assert.False(schemas.For(JsonNode.Parse("""{"$ref": "#/components/schemas/UnlockAnswer"}""")!)
            .Evaluate(JsonDocument.Parse("""{"achievementId": "AC-verbelle-slot01", "unlockedAt": "yesterday"}""").RootElement, strict).IsValid);

        var answers = recorded.Where(a => a.Path.StartsWith("/v1/", StringComparison.Ordinal)).ToList();
        Assert.True(answers.Count > 200, $"only {answers.Count} answers were recorded");
        var problems = new List<string>();
        foreach (var a in answers)
        {
            var route = routes.FirstOrDefault(r => r.Pattern.IsMatch(a.Path));
            var operation = route.Item?[a.Method.ToLowerInvariant()];
            var where = $"{a.Method} {route.Template ?? a.Path} {a.Status}";
            if (operation is null)
            {
                problems.Add($"{a.Method} {a.Path}: no such operation in the document");
                continue;
            }
            problems.AddRange(QueryProblems(schemas, operation, a, where));
            var response = operation["responses"]?[a.Status.ToString(System.Globalization.CultureInfo.InvariantCulture)];
            if (response is null)
            {
                problems.Add($"{where}: an undocumented status");
                continue;
            }
            if (a.Body.Length == 0)
                continue;
            var content = response["content"]?[a.MediaType ?? ""];
            if (content?["schema"] is not { } schema)
            {
                problems.Add($"{where}: a body of type {a.MediaType} the document does not give");
                continue;
            }
            var result = schemas.For(schema).Evaluate(JsonDocument.Parse(a.Body).RootElement,
                new EvaluationOptions { OutputFormat = OutputFormat.List, RequireFormatValidation = true });
            if (!result.IsValid)
            {
                var errors = (result.Details ?? []).Where(d => d.Errors is { Count: > 0 }).Select(d => $"{d.InstanceLocation}: {string.Join("; ", d.Errors!.Values)}");
                problems.Add($"{where}: {string.Join(" | ", errors)} in {a.Body[..Math.Min(a.Body.Length, 300)]}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(40)));
    }

    // Every query parameter sent is one the operation lists; in an answer that took it, its value is one the document allows.
    private static IEnumerable<string> QueryProblems(Schemas schemas, JsonNode operation, Recorded a, string where)
    {
        var listed = (operation["parameters"]?.AsArray() ?? []).Where(p => (string?)p!["in"] == "query").ToDictionary(p => (string)p!["name"]!, p => p!["schema"]!);
        foreach (var pair in a.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = Uri.UnescapeDataString(pair.Split('=')[0]);
            var value = Uri.UnescapeDataString(pair.Contains('=') ? pair[(pair.IndexOf('=') + 1)..] : "");
            if (!listed.TryGetValue(name, out var schema))
            {
                yield return $"{where}: an undocumented query parameter '{name}'";
                continue;
            }
            if (a.Status >= 300)
                continue;
            var typed = (string?)schema["type"] == "integer" && long.TryParse(value, out var n) ? JsonValue.Create(n) : JsonValue.Create(value);
            if (!schemas.For(schema).Evaluate(JsonSerializer.SerializeToElement(typed), new EvaluationOptions { RequireFormatValidation = true }).IsValid)
                yield return $"{where}: '{name}={value}' was taken, but the document does not allow it";
        }
    }

    /// <summary>
    /// The document's component schemas as JSON Schema: their references pointed at $defs, and
    /// every object closed to fields it does not list, so that an undocumented field fails.
    /// </summary>
    private sealed class Schemas(JsonObject document)
    {
        private readonly Dictionary<string, JsonSchema> _built = [];
        private readonly JsonObject _defs = Closed(JsonNode.Parse(document["components"]!["schemas"]!.ToJsonString()
            .Replace("#/components/schemas/", "#/$defs/", StringComparison.Ordinal))!.AsObject());

        public JsonSchema For(JsonNode schema)
        {
            var text = schema.ToJsonString().Replace("#/components/schemas/", "#/$defs/", StringComparison.Ordinal);
            if (!_built.TryGetValue(text, out var built))
            {
                var root = new JsonObject
                {
                    ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
                    ["$defs"] = _defs.DeepClone(),
                    ["allOf"] = new JsonArray(JsonNode.Parse(text)),
                };
                built = JsonSchema.FromText(root.ToJsonString(), baseUri: new Uri($"https://schemas.example.com/verbelle/{_built.Count}"));
                _built[text] = built;
            }
            return built;
        }

        private static JsonObject Closed(JsonObject defs)
        {
            foreach (var (_, node) in defs)
            {
                if (node is JsonObject o && o["properties"] is not null && o["additionalProperties"] is null)
                    o["unevaluatedProperties"] = false;
            }
            return defs;
        }
    }
}
