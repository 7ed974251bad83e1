using System.Text.Json;

namespace Marrowick.Backend;

/// <summary>A refusal with a stable code; the error middleware turns it into the JSON error body.</summary>
public sealed class ApiException(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;

    public string Code { get; } = code;

    public int? RetryAfterSeconds { get; init; }
}

internal static class ApiErrors
{
    public static ApiException BadJson(string message) => new(400, "invalid_json", message);

    public static ApiException BadPath(string message) => new(400, "invalid_path", message);

    public static ApiException NotFound(string message = "not found") => new(404, "not_found", message);

    public static ApiException Forbidden(string message = "this path is closed to this token") => new(403, "forbidden", message);

    public static async Task WriteAsync(HttpContext context, int status, string code, string message)
    {
        if (context.Response.HasStarted)
        {
            return;
        }

        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await using var writer = new Utf8JsonWriter(context.Response.Body);
        writer.WriteStartObject();
        writer.WriteStartObject("error");
        writer.WriteString("code", code);
        writer.WriteString("message", message);
        writer.WriteEndObject();
        writer.WriteEndObject();
        await writer.FlushAsync(context.RequestAborted);
    }

    /// <summary>Maps refusals and malformed requests to the error body; anything else is a 500 that is logged without request data.</summary>
    public static Func<HttpContext, Func<Task>, Task> Middleware(ILogger logger) => async (context, next) =>
    {
        try
        {
            await next();
        }
        catch (ApiException e)
        {
            if (e.RetryAfterSeconds is int retry && !context.Response.HasStarted)
            {
                context.Response.Headers.RetryAfter = retry.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            await WriteAsync(context, e.Status, e.Code, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            var tooLarge = e.StatusCode == StatusCodes.Status413PayloadTooLarge;
            await WriteAsync(context, e.StatusCode, tooLarge ? "payload_too_large" : "bad_request", e.Message);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e)
        {
            logger.LogError(e, "request to {Endpoint} failed", context.GetEndpoint()?.DisplayName ?? "no endpoint");
            await WriteAsync(context, 500, "internal", "the server could not complete the request");
        }
    };
}
