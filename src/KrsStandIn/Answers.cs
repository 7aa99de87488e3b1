/*
 * Turns a route's result into an HTTP response, bent on request by a fault that the shared state
 * holds for that route. Text, XML and no-route answers all funnel into Send, which takes the fault
 * once, waits if told to, settles status, headers and body, and then picks one way to write them.
 * Without a fault, the body goes out whole with its exact length.
 */
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Brimvale.KrsStandIn;

/// <summary>Writes every answer with a Content-Length and applies the route's fault switches.</summary>
public static class Answers
{
    public const string XML = "application/xml; charset=utf-8";
    public const string TEXT = "text/plain; charset=utf-8";

    public static Task Text(HttpContext context, StandInState state, string route, int status, string text,
        Action<HttpResponse>? headers = null, string? reason = null) =>
        Send(context, state, route, status, Encoding.UTF8.GetBytes(text), TEXT, headers, reason);

    /// <summary>
    /// The answer to a request that no route serves: 404 "Not found.", as the service gives, and a line in the
    /// service's log that names the request, so that a missing route shows where it is met.
    /// </summary>
    public static Task NoRoute(HttpContext context, StandInState state)
    {
        var request = context.Request;
        string line = request.Method + " " + request.PathBase + request.Path + request.QueryString;
        // Recorded whether or not console logging is on; the line keeps the query string.
        state.Requests.AddUnanswered(line);
        if (state.LogToConsole) Console.WriteLine("No route answers " + line);
        // "NotFound" serves as the route name here, so a fault set under it applies to unrouted
        // requests.
        return Text(context, state, "NotFound", StatusCodes.Status404NotFound, "Not found.");
    }

    public static Task Xml<T>(HttpContext context, StandInState state, string route, T value) =>
        Send(context, state, route, StatusCodes.Status200OK, Serialize(value), XML);

    public static async Task Send(HttpContext context, StandInState state, string route, int status, byte[] body,
        string contentType, Action<HttpResponse>? headers = null, string? reason = null)
    {
        // A null fault fails each pattern test below, which leaves the caller's values untouched.
        var fault = state.Faults.Take(route);
        if (fault?.AnswerAfter is { } gate)
        {
            // Both waits come before the response is touched, so a client that leaves meanwhile
            // gets nothing written.
            try { await gate.WaitAsync(context.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        if (fault is { DelayMilliseconds: > 0 })
        {
            try { await Task.Delay(fault.DelayMilliseconds, context.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }

        var response = context.Response;
        if (fault is { Status: > 0 })
        {
            status = fault.Status;
            // The caller's reason belonged to the replaced status; a reason from the fault is
            // applied afterwards and so survives.
            reason = null;
        }
        if (fault?.Reason != null) reason = fault.Reason;
        if (fault?.Body != null) body = Encoding.UTF8.GetBytes(fault.Body);

        response.StatusCode = status;
        if (reason != null) context.Features.Get<IHttpResponseFeature>()!.ReasonPhrase = reason;
        response.ContentType = contentType;
        headers?.Invoke(response);
        // Runs after the content type and the caller's headers so that the fault's values win; an
        // empty value removes the header.
        if (fault != null)
        {
            foreach (var (name, value) in fault.Headers)
            {
                if (value.Length == 0) response.Headers.Remove(name);
                else response.Headers[name] = value;
            }
        }
        if (fault is { Garble: true }) body = Garbled(body.Length);
        // Cuts after garbling, so both can combine. Halves round to even: 10 bytes at a share of
        // 0.25 give 2.5, hence 2 bytes.
        if (fault?.Share is { } share) body = body[..(int)Math.Clamp(Math.Round(body.Length * share), 0, body.Length)];
        // This path returns before the stall and truncate checks, so with more than one copy those
        // switches have no effect.
        if (fault?.Repeat is > 1 and var copies)
        {
            if (!fault.OmitLength) response.ContentLength = body.Length * copies;
            try
            {
                for (long i = 0; i < copies; i++) await response.Body.WriteAsync(body, context.RequestAborted);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException) { /* the client gave up */ }
            return;
        }

        if (fault is { OmitLength: true })
        {
            // Commits the headers before any body byte, with no length set by this branch.
            await response.StartAsync();
            if (fault.StallAfterBytes is { } sent)
            {
                await Stall(context, body, sent);
                return;
            }
            if (fault.Truncate)
            {
                await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await response.Body.FlushAsync();
                context.Abort();
                return;
            }
            if (body.Length > 0) await response.Body.WriteAsync(body);
            return;
        }

        // Declares the full length even when less follows: a truncated 101-byte body announces 101
        // and sends 50, so the client can tell it is short. Stalling is tested first and wins over
        // truncating.
        response.ContentLength = body.Length;
        if (fault?.StallAfterBytes is { } before)
        {
            await Stall(context, body, before);
            return;
        }
        if (fault is { Truncate: true })
        {
            await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            // Pushes the half body out before the abort cuts the connection.
            await response.Body.FlushAsync();
            context.Abort();
            return;
        }
        await response.Body.WriteAsync(body);
    }

    /// <summary>Sends the start of the body, then waits without a byte more until the client closes the connection.</summary>
    private static async Task Stall(HttpContext context, byte[] body, int bytes)
    {
        // Clamping keeps the slice valid: 500 asked of a 20-byte body sends 20, and a negative
        // count sends none.
        await context.Response.Body.WriteAsync(body.AsMemory(0, Math.Clamp(bytes, 0, body.Length)));
        await context.Response.Body.FlushAsync();
        try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
        catch (OperationCanceledException) { }
        context.Abort();
    }

    /// <summary>Bytes that no reader takes for the body: not XML, not text of the route.</summary>
    private static byte[] Garbled(int length)
    {
        var bytes = new byte[length];
        // The cast keeps the low byte, so the pattern is repeatable: index 0 gives 0xF0, 1 gives
        // 0xEF, 9 gives 0xE7.
        for (int i = 0; i < length; i++) bytes[i] = (byte)(0xF0 ^ (i * 31));
        return bytes;
    }

    /// <summary>The XML serializer's default form, UTF-8 without a byte-order mark.</summary>
    public static byte[] Serialize<T>(T value)
    {
        var serializer = new XmlSerializer(typeof(T));
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since that flushes its pending
        // output.
        using (var writer = XmlWriter.Create(buffer, new XmlWriterSettings { Encoding = new UTF8Encoding(false) }))
            serializer.Serialize(writer, value);
        return buffer.ToArray();
    }
}
