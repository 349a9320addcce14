/*
 * Turns an ApiProblem thrown inside a route into a typed result, so that one return type drives
 * both the answer and the OpenAPI document. A route passes its body to the Guard overload with as
 * many refusal types as it declares. Guard awaits it, matches a thrown problem's status against
 * each type's static Status and wraps it with From. The framework then runs the refusal's
 * ExecuteAsync, which has Errors write the problem. Separately, when endpoints are built,
 * PopulateMetadata records each declared status and body type.
 */
using System.Reflection;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.Mvc;

namespace Verbelle.Server.Api;

/// <summary>A refusal of one status, made from the <see cref="ApiProblem"/> that says why.</summary>
public interface IRefusal<TSelf> where TSelf : IRefusal<TSelf>
{
    /// <summary>
    /// Static abstract, so that Guard can read R1.Status in an exception filter before any refusal
    /// object exists.
    /// </summary>
    static abstract int Status { get; }

    /// <summary>
    /// Does not check that the problem's status equals Status; Guard's filters ensure that before
    /// calling it.
    /// </summary>
    static abstract TSelf From(ApiProblem problem);
}

/// <summary>
/// A route's refusals as typed results: each says its status and body to the OpenAPI document,
/// so the document lists what the route's own return type says it can answer. A problem thrown
/// with a status the route does not declare goes on to the Errors middleware (and the document
/// test fails on it).
/// </summary>
public abstract class Refusal(ApiProblem problem) : IResult
{
    public ApiProblem Problem { get; } = problem;

    /// <summary>
    /// The status and body sent come from the Problem, not from the type's Status, which serves
    /// matching and documentation.
    /// </summary>
    public Task ExecuteAsync(HttpContext httpContext) => Errors.Answer(httpContext, Problem);

    /// <summary>
    /// Only adds metadata for the document; it has no effect on what is sent.
    /// </summary>
    protected static void Describe(EndpointBuilder builder, int status, Type body)
        => builder.Metadata.Add(new ProducesResponseTypeMetadata(status, body, ["application/problem+json"]));
}

/// <summary>
/// The framework finds PopulateMetadata through the Results union in the route's return type, so a
/// refusal left out of that union is not documented. A new refusal type needs the same three static
/// members.
/// </summary>
public sealed class BadRequestRefusal(ApiProblem p) : Refusal(p), IRefusal<BadRequestRefusal>, IEndpointMetadataProvider
{
    public static int Status => StatusCodes.Status400BadRequest;
    public static BadRequestRefusal From(ApiProblem problem) => new(problem);
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Describe(builder, Status, typeof(HttpValidationProblemDetails));
}

/// <summary>
/// Documented with plain ProblemDetails, unlike the other refusals, whose
/// HttpValidationProblemDetails also has an errors map by field.
/// </summary>
public sealed class UnauthorizedRefusal(ApiProblem p) : Refusal(p), IRefusal<UnauthorizedRefusal>, IEndpointMetadataProvider
{
    public static int Status => StatusCodes.Status401Unauthorized;
    public static UnauthorizedRefusal From(ApiProblem problem) => new(problem);
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Describe(builder, Status, typeof(ProblemDetails));
}

public sealed class NotFoundRefusal(ApiProblem p) : Refusal(p), IRefusal<NotFoundRefusal>, IEndpointMetadataProvider
{
    public static int Status => StatusCodes.Status404NotFound;
    public static NotFoundRefusal From(ApiProblem problem) => new(problem);
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Describe(builder, Status, typeof(HttpValidationProblemDetails));
}

public sealed class ConflictRefusal(ApiProblem p) : Refusal(p), IRefusal<ConflictRefusal>, IEndpointMetadataProvider
{
    public static int Status => StatusCodes.Status409Conflict;
    public static ConflictRefusal From(ApiProblem problem) => new(problem);
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Describe(builder, Status, typeof(HttpValidationProblemDetails));
}

public sealed class UnprocessableRefusal(ApiProblem p) : Refusal(p), IRefusal<UnprocessableRefusal>, IEndpointMetadataProvider
{
    public static int Status => StatusCodes.Status422UnprocessableEntity;
    public static UnprocessableRefusal From(ApiProblem problem) => new(problem);
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Describe(builder, Status, typeof(HttpValidationProblemDetails));
}

/// <summary>Runs a route, answering each problem it throws with the refusal its return type declares for that status.</summary>
public static class Refusals
{
    /// <summary>
    /// The overloads differ only in how many refusals they take, because Results has a separate
    /// generic type for each count. A change to one belongs in all of them.
    /// </summary>
    public static async Task<Results<TOk, R1>> Guard<TOk, R1>(Func<Task<TOk>> run)
        where TOk : IResult where R1 : IResult, IRefusal<R1>
    {
        try
        {
            // The await must stay inside the try: returning the task unawaited would let a problem
            // thrown after the route's first real wait escape the catch.
            return await run();
        }
        catch (ApiProblem p) when (p.Status == R1.Status)
        {
            return R1.From(p);
        }
    }

    /// <summary>
    /// The filters are tried in order and only one catch runs. With BadRequestRefusal and
    /// UnprocessableRefusal, a 422 problem fails the first filter, passes the second and becomes an
    /// UnprocessableRefusal; a 409 passes neither and leaves Guard as the exception it was.
    /// </summary>
    public static async Task<Results<TOk, R1, R2>> Guard<TOk, R1, R2>(Func<Task<TOk>> run)
        where TOk : IResult where R1 : IResult, IRefusal<R1> where R2 : IResult, IRefusal<R2>
    {
        try
        {
            return await run();
        }
        catch (ApiProblem p) when (p.Status == R1.Status)
        {
            return R1.From(p);
        }
        catch (ApiProblem p) when (p.Status == R2.Status)
        {
            return R2.From(p);
        }
    }

    public static async Task<Results<TOk, R1, R2, R3>> Guard<TOk, R1, R2, R3>(Func<Task<TOk>> run)
        where TOk : IResult where R1 : IResult, IRefusal<R1> where R2 : IResult, IRefusal<R2> where R3 : IResult, IRefusal<R3>
    {
        try
        {
            return await run();
        }
        catch (ApiProblem p) when (p.Status == R1.Status)
        {
            return R1.From(p);
        }
        catch (ApiProblem p) when (p.Status == R2.Status)
        {
            return R2.From(p);
        }
        catch (ApiProblem p) when (p.Status == R3.Status)
        {
            return R3.From(p);
        }
    }

    /// <summary>
    /// The widest overload: a route with a fifth refusal status needs another one here.
    /// </summary>
    public static async Task<Results<TOk, R1, R2, R3, R4>> Guard<TOk, R1, R2, R3, R4>(Func<Task<TOk>> run)
        where TOk : IResult where R1 : IResult, IRefusal<R1> where R2 : IResult, IRefusal<R2> where R3 : IResult, IRefusal<R3> where R4 : IResult, IRefusal<R4>
    {
        try
        {
            return await run();
        }
        catch (ApiProblem p) when (p.Status == R1.Status)
        {
            return R1.From(p);
        }
        catch (ApiProblem p) when (p.Status == R2.Status)
        {
            return R2.From(p);
        }
        catch (ApiProblem p) when (p.Status == R3.Status)
        {
            return R3.From(p);
        }
        catch (ApiProblem p) when (p.Status == R4.Status)
        {
            return R4.From(p);
        }
    }
}
