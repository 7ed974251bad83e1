using System.Text.Json;
using Marrowick.Backend.Data;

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

    public static async Task WriteAsync(HttpContext context, int status, string code, string message, int? retryAfter = null)
    {
        if (context.Response.HasStarted)
        {
            return;
        }

        // What the handler began is dropped, but not what was set to go with this answer.
        var retryAfterHeader = context.Response.Headers.RetryAfter;
        var connection = context.Response.Headers.Connection;
        context.Response.Clear();
        context.Response.Headers.RetryAfter = retryAfterHeader;
        context.Response.Headers.Connection = connection;
        context.Response.StatusCode = status;
        context.Items[Operator.OperatorMetrics.RefusalItem] = code;
        if (retryAfter is int wait)
        {
            context.Response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        context.Response.ContentType = "application/json";
        await using var writer = new Utf8JsonWriter(context.Response.Body);
        writer.WriteStartObject();
        writer.WriteStartObject("error");
        writer.WriteString("code", code);
        writer.WriteString("message", message);
        if (retryAfter is int seconds)
        {
            writer.WriteNumber("retry_after", seconds);
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
        await writer.FlushAsync(context.RequestAborted);
    }

    /// <summary>
    /// Maps refusals and malformed requests to the error body (a malformed one with one log line), a database that
    /// cannot answer to 503, and anything else to a 500 that is logged without request data.
    /// </summary>
    public static Func<HttpContext, Func<Task>, Task> Middleware(ILogger logger, StoreOutage outage) => async (context, next) =>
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

            if (e.Status is 400 or 413)
            {
                LogRefusal(logger, context, e.Status, e.Code, e.Message);
            }

            await WriteRefusalAsync(context, e.Status, e.Code, e.Message, e.RetryAfterSeconds);
        }
        catch (BadHttpRequestException e)
        {
            var code = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "payload_too_large" : "bad_request";
            LogRefusal(logger, context, e.StatusCode, code, e.Message);
            await WriteRefusalAsync(context, e.StatusCode, code, e.Message);
        }
        catch (Exception e) when (context.RequestAborted.IsCancellationRequested && e is OperationCanceledException or IOException)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e) when (StoreOutage.IsUnavailable(e))
        {
            var refusal = outage.Refuse(e);
            context.Items[Operator.OperatorMetrics.DatabaseErrorItem] = true;
            context.Response.Headers.RetryAfter = StoreOutage.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await WriteAsync(context, refusal.Status, refusal.Code, refusal.Message, refusal.RetryAfterSeconds);
        }
        catch (Exception e)
        {
            logger.LogError(e, "request to {Endpoint} failed", context.GetEndpoint()?.DisplayName ?? "no endpoint");
            await WriteAsync(context, 500, "internal", "the server could not complete the request");
        }
    };

    /// <summary>An oversized body may not have been read to its end: the connection is not used again.</summary>
    private static Task WriteRefusalAsync(HttpContext context, int status, string code, string message, int? retryAfter = null)
    {
        if (status == 413 && !context.Response.HasStarted)
        {
            context.Response.Headers.Connection = "close";
        }

        return WriteAsync(context, status, code, message, retryAfter);
    }

    private static void LogRefusal(ILogger logger, HttpContext context, int status, string code, string message) =>
        logger.LogInformation("{Method} {Path}: {Status} {Code} ({Message})", context.Request.Method, OneLine(context.Request.Path.Value), status, code, OneLine(message));

    /// <summary>Keeps a logged text on its line: control characters a client put in a path become '?'.</summary>
    private static string OneLine(string? text) =>
        string.IsNullOrEmpty(text) ? "" : string.Create(Math.Min(text.Length, 200), text, (span, t) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = char.IsControl(t[i]) ? '?' : t[i];
            }
        });
}
