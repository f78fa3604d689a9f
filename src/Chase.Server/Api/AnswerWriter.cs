using System.Buffers;
using System.Text.Json;
using Chase.Protocol;

namespace Chase.Server.Api;

/// <summary>Writes a JSON answer in one piece. The answer is serialised into a buffer the thread keeps, so its length
/// is known: headers and body leave in one write with a Content-Length instead of as chunks.</summary>
public static class AnswerWriter
{
    private const int KeepAtMost = 256 * 1024;

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = ProtocolJson.Options.Encoder,
        Indented = ProtocolJson.Options.WriteIndented,
        MaxDepth = ProtocolJson.Options.MaxDepth,
    };

    public static async Task WriteAsync(HttpContext ctx, int status, object answer)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.StatusCode = status;
        // an unread oversized body ends the connection; say so, so clients do not reuse it
        if (status == StatusCodes.Status413PayloadTooLarge) ctx.Response.Headers.Connection = "close";
        ctx.Response.ContentType = "application/json; charset=utf-8";
        Serialize(ctx.Response, answer);
        try { await ctx.Response.BodyWriter.FlushAsync(ctx.RequestAborted); }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    // synchronous, so the thread's buffer is free again before the first await
    private static void Serialize(HttpResponse response, object answer)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(4096);
        var writer = t_writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        if (answer is RawJson raw)
        {
            response.ContentLength = raw.Length;
            foreach (var piece in raw.Pieces) response.BodyWriter.Write(piece.Span);
            return;
        }
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        try
        {
            JsonSerializer.Serialize(writer, answer, answer.GetType(), ProtocolJson.Options);
            writer.Flush();
            response.ContentLength = buffer.WrittenCount;
            response.BodyWriter.Write(buffer.WrittenSpan);
        }
        finally
        {
            // a rare huge answer does not stay with the thread
            if (buffer.Capacity > KeepAtMost)
            {
                t_buffer = null;
                t_writer = null;
            }
        }
    }
}
