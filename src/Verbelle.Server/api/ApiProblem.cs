using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;

namespace Verbelle.Server.Api;

/// <summary>
/// A request the server will not carry out, with the field at fault: answered as problem
/// details that name the field and say what it must be, and nothing of the server's inside.
/// </summary>
public sealed class ApiProblem(int status, string? field, string detail, string? code = null) : Exception(detail)
{
    public int Status { get; } = status;
    public string? Field { get; } = field;

    /// <summary>A word a program can act on (the extension "code"), where a status alone does not say enough.</summary>
    public string? Code { get; } = code;

    public static ApiProblem BadRequest(string field, string detail) => new(StatusCodes.Status400BadRequest, field, detail);
    public static ApiProblem Unprocessable(string field, string detail) => new(StatusCodes.Status422UnprocessableEntity, field, detail);
    public static ApiProblem NotFound(string field, string detail) => new(StatusCodes.Status404NotFound, field, detail);
    public static ApiProblem Unauthorized() => new(StatusCodes.Status401Unauthorized, null, "a valid secret is needed: Authorization: Bearer <secret>");

    public ProblemHttpResult ToResult()
    {
        var title = Status switch
        {
            400 => "The request is malformed",
            401 => "Not signed in",
            404 => "Not found",
            409 => "Already in use",
            408 => "The request came too slowly",
            413 => "The request body is too large",
            415 => "The body must be JSON",
            422 => "A value is out of range",
            _ => "The request cannot be carried out",
        };
        var problem = Field is null
            ? new ProblemDetails { Status = Status, Title = title, Detail = Message }
            : new HttpValidationProblemDetails(new Dictionary<string, string[]> { [Field] = [Message] }) { Status = Status, Title = title, Detail = Message };
        if (Code is not null)
            problem.Extensions["code"] = Code;
        return TypedResults.Problem(problem);
    }
}
