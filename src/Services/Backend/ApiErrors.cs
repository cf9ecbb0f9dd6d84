/*
 * Turns failed requests into JSON answers. UseApiErrors registers three layers, outermost first:
 * the exception handler, the status-code pages and a catching middleware. An exception from an
 * endpoint therefore meets the catching middleware first, and only what that lets through climbs
 * to the exception handler. All three write through WriteAsync, while Message builds the same
 * shape as a result for endpoints to return. Only what runs after these layers in the pipeline is
 * covered, so registration order matters.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics;

namespace EightBall.Services.Backend;

/// <summary>
/// Every refusal has the same shape, {"message": text}: refused input, unknown paths and methods,
/// oversized bodies and the rare fault, which is logged and answered without its details.
/// </summary>
public static class ApiErrors
{
    public static Task WriteAsync(HttpContext context, int status, string message)
    {
        // Status and content type go first because writing the body sends the headers, after which
        // neither can change.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(JsonSerializer.Serialize(new { message }));
    }

    public static IResult Message(string message, int status = StatusCodes.Status200OK) =>
        Results.Json(new { message }, statusCode: status);

    /// <summary>Turns exceptions into answers and gives bodiless error statuses their text.</summary>
    public static WebApplication UseApiErrors(this WebApplication app)
    {
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            StatusCodeSelector = e => e switch
            {
                ApiException api => api.Status,
                BadHttpRequestException bad => bad.StatusCode,
                _ => StatusCodes.Status500InternalServerError,
            },
            ExceptionHandler = context =>
            {
                var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                // Only an ApiException's own text reaches the client. The 413 arm must stay above
                // the general BadHttpRequestException arm, which would match it too.
                var (status, message) = error switch
                {
                    ApiException api => (api.Status, api.Message),
                    BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge } => (413, "The request body is too large"),
                    BadHttpRequestException bad => (bad.StatusCode, "The request could not be read"),
                    _ => (500, "The server could not complete the request"),
                };
                return WriteAsync(context, status, message);
            },
        });
        app.UseStatusCodePages(async status =>
        {
            var response = status.HttpContext.Response;
            // An answer that has a content type or a body is left alone: a 404 written by
            // WriteAsync keeps its message, while a bare 404 gets the text below.
            if (response.HasStarted || response.ContentLength > 0 || response.ContentType is not null) return;
            var text = response.StatusCode switch
            {
                404 => "There is nothing at this address",
                405 => "This method is not allowed here",
                415 => "The body must be JSON (Content-Type: application/json)",
                _ => "The request was refused",
            };
            await WriteAsync(status.HttpContext, response.StatusCode, text);
        });
        // Inside the handlers above: refused requests are answered here, quietly, before the
        // exception handler would log them as faults.
        app.Use(async (context, next) =>
        {
            try
            {
                // Once the response has started, the filters below do not match and the exception
                // passes outward, since the status can no longer be replaced.
                await next(context);
            }
            catch (ApiException e) when (!context.Response.HasStarted)
            {
                await WriteAsync(context, e.Status, e.Message);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                await WriteAsync(context, e.StatusCode,
                    e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "The request body is too large" : "The request could not be read");
            }
        });
        return app;
    }
}
