using Microsoft.AspNetCore.Http.Features;

namespace Brannock.Server.Http;

/// <summary>
/// The outermost step: bounds the body, and turns anything that would become an error page (an unknown
/// path, a wrong method, a malformed request, a fault of the store) into an empty reply the client reads
/// as failure.
/// </summary>
internal sealed partial class RequestGuard(RequestDelegate next, ILogger<RequestGuard> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = RequestFields.MaxBodyBytes;
        if (context.Request.ContentLength > RequestFields.MaxBodyBytes)
        {
            // The body is never read, so the connection cannot carry another request.
            context.Response.Headers.Connection = "close";
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        try
        {
            await next(context);
            if (!context.Response.HasStarted && context.Response.StatusCode is StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed)
                Refuse(context, StatusCodes.Status400BadRequest);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException && !context.Response.HasStarted)
        {
            Refuse(context, StatusCodes.Status400BadRequest);
        }
        catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            // Not the request's fault (the database is down, say): logged, and answered as unavailable.
            LogFault(log, context.Request.Path, e);
            Refuse(context, StatusCodes.Status503ServiceUnavailable);
        }
    }

    private static void Refuse(HttpContext context, int status)
    {
        context.Response.Clear();
        context.Response.StatusCode = status;
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Request to {Path} failed")]
    private static partial void LogFault(ILogger log, PathString path, Exception e);
}
