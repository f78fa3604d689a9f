using System.Buffers;
using Chase.Protocol;
using Chase.Server.Hosting;
using Chase.Server.Security;
using Chase.Server.Storage;

namespace Chase.Server.Api;

/// <summary>Every API request passes here: the body is read as a bounded multipart form with exactly the endpoint's
/// fields, the signature, time stamp and nonce are checked, the session must belong to the "uid" sent, the account's
/// rate is limited; then the handler runs and its answer (or the refusal) is written as JSON.</summary>
public sealed class RequestGate(
    ServerSettings settings,
    IGameStore store,
    SessionService sessions,
    AccountRateLimiter limiter,
    RefusalLog refusals,
    ServerClock clock,
    ILogger<RequestGate> log)
{
    public delegate Task<object> Handler(ApiRequest request, CancellationToken ct);

    private static readonly object TooMany = ApiAnswer.Fail(AnswerCodes.TooManyRequests, "too many requests from this address, slow down");

    public async Task HandleAsync(HttpContext ctx, ApiEndpoint endpoint, Handler handler)
    {
        CancellationToken ct = ctx.RequestAborted;
        var address = ctx.Connection.RemoteIpAddress;
        // before anything else: a flood from one address costs a table look-up per request, nothing more
        if (!limiter.TryAcquireAddress(address))
        {
            refusals.Count(AnswerCodes.TooManyRequests);
            ctx.Response.Headers.RetryAfter = "1";
            await AnswerWriter.WriteAsync(ctx, StatusCodes.Status429TooManyRequests, TooMany);
            return;
        }
        object answer;
        int status = StatusCodes.Status200OK;
        long accountId = 0;
        string? nonce = null;
        try
        {
            var fields = await ReadFieldsAsync(ctx, endpoint, ct);
            long now = clock.Now;
            long stamp = CheckSignature(fields, now);
            // the nonce is taken only once every check of the gate has passed, and held until the stamp leaves the window
            long nonceExpires = stamp + settings.TimeStampWindowSeconds;
            NonceCache.Outcome taken;
            if (endpoint.NeedsSession) (accountId, taken) = await AuthenticateAsync(ctx, fields, now, nonceExpires, ct);
            else
            {
                if (!(limiter.TryAcquireLogin(address) && limiter.TryAcquireDevice(fields[Fields.OpenId]))) throw SlowDown();
                taken = await store.TryRecordNonceAsync(fields[Fields.RandomStr], now, nonceExpires, ct);
            }
            switch (taken)
            {
                case NonceCache.Outcome.Replay:
                    throw new ApiException(AnswerCodes.BadSignature, "randomStr was already used", StatusCodes.Status401Unauthorized);
                case NonceCache.Outcome.Full:
                    throw new ApiException(AnswerCodes.TooManyRequests, "the server is busy, try again in a moment", StatusCodes.Status503ServiceUnavailable);
            }
            nonce = fields[Fields.RandomStr];
            answer = await handler(new ApiRequest(endpoint, fields, accountId, now, ClientAddress.Group(address)), ct);
            log.Answered(endpoint.Path, accountId);
        }
        catch (ApiException e)
        {
            // a field the handler refused before doing anything: the nonce did nothing and need not be held; let go
            // before the answer, so a client that mends the field may send the same request again
            if (nonce is not null && e.Code == AnswerCodes.BadRequest) await ForgetNonceAsync(nonce, ct);
            answer = ApiAnswer.Fail(e.Code, e.Message);
            status = e.HttpStatus;
            refusals.Count(e.Code);
            log.Refused(endpoint.Path, accountId, e.Code, e.Message);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return; // the client went away; nothing to answer
        }
        catch (Exception e)
        {
            answer = ApiAnswer.Fail(AnswerCodes.ServerError, "internal server error");
            status = StatusCodes.Status500InternalServerError;
            refusals.Count(AnswerCodes.ServerError);
            log.Failed(e, endpoint.Path, accountId);
        }
        await AnswerWriter.WriteAsync(ctx, status, answer);
    }

    private async Task ForgetNonceAsync(string nonce, CancellationToken ct)
    {
        // kept when the store cannot let it go: the refusal still stands, and a held nonce is the safe side
        try { await store.ForgetNonceAsync(nonce, ct); }
        catch (Exception e) when (e is not OperationCanceledException) { log.NonceKept(e); }
    }

    private async Task<FormFields> ReadFieldsAsync(HttpContext ctx, ApiEndpoint endpoint, CancellationToken ct)
    {
        var request = ctx.Request;
        // An oversized body is read to its end (up to a cap) before the refusal goes out: answering while the
        // client is still sending makes it see a reset connection instead of the answer.
        var sizeLimit = ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        if (sizeLimit is { IsReadOnly: false }) sizeLimit.MaxRequestBodySize = Math.Max(settings.MaxBodyBytes, DrainLimitBytes);
        if (request.ContentLength > settings.MaxBodyBytes)
        {
            if (request.ContentLength <= DrainLimitBytes) await DrainAsync(request.Body, ct);
            throw new ApiException(AnswerCodes.BadRequest, "request body is too large", StatusCodes.Status413PayloadTooLarge);
        }
        string? boundary = MultipartForm.Boundary(request.ContentType);
        if (boundary is null)
            throw new ApiException(AnswerCodes.BadRequest, "body must be multipart/form-data", StatusCodes.Status415UnsupportedMediaType);

        // the body stays in the connection's own buffers until it is complete, then is read in place
        var reader = request.BodyReader;
        System.IO.Pipelines.ReadResult result;
        while (true)
        {
            try { result = await reader.ReadAsync(ct); }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                await DrainAsync(request.Body, ct);
                throw new ApiException(AnswerCodes.BadRequest, "request body is too large", StatusCodes.Status413PayloadTooLarge);
            }
            catch (BadHttpRequestException)
            {
                throw ApiException.BadRequest("the request body was cut off");
            }
            if (result.Buffer.Length > settings.MaxBodyBytes)
            {
                reader.AdvanceTo(result.Buffer.End);
                await DrainAsync(request.Body, ct);
                throw new ApiException(AnswerCodes.BadRequest, "request body is too large", StatusCodes.Status413PayloadTooLarge);
            }
            if (result.IsCompleted || result.IsCanceled) break;
            reader.AdvanceTo(result.Buffer.Start, result.Buffer.End);
        }

        var body = result.Buffer;
        byte[]? copy = null;
        try
        {
            ReadOnlySpan<byte> bytes;
            if (body.IsSingleSegment) bytes = body.FirstSpan;
            else
            {
                copy = ArrayPool<byte>.Shared.Rent((int)body.Length);
                System.Buffers.BuffersExtensions.CopyTo(body, copy);
                bytes = copy.AsSpan(0, (int)body.Length);
            }
            return ToFields(bytes, boundary, endpoint);
        }
        finally
        {
            reader.AdvanceTo(body.End);
            if (copy is not null) ArrayPool<byte>.Shared.Return(copy);
        }
    }

    private static FormFields ToFields(ReadOnlySpan<byte> body, string boundary, ApiEndpoint endpoint)
    {
        List<MultipartForm.Part> parts;
        try { parts = MultipartForm.Parse(body, boundary, endpoint.AllFields); }
        catch (FormatException e) { throw ApiException.BadRequest("body is not a valid multipart form: " + e.Message); }

        var fields = new FormFields(endpoint.AllFields);
        foreach (var part in parts)
        {
            if (part.IsFile) throw ApiException.BadRequest("file parts are not accepted");
            int index = fields.IndexOf(part.Name);
            if (index < 0) throw ApiException.BadRequest($"unexpected field '{Printable(part.Name)}'");
            if (!fields.TrySet(index, part.Value)) throw ApiException.BadRequest($"field '{part.Name}' is given more than once");
        }
        if (fields.FirstMissing() is { } missing) throw ApiException.BadRequest($"missing field '{missing}'");
        return fields;
    }

    /// <summary>Bodies up to this size are read to their end before an oversized one is refused.</summary>
    private const int DrainLimitBytes = 1 << 20;

    /// <summary>Reads and drops the rest of a body; stops quietly when it runs past the drain limit or breaks off.</summary>
    private static async Task DrainAsync(Stream body, CancellationToken ct)
    {
        byte[] scratch = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (await body.ReadAsync(scratch, ct) > 0) { }
        }
        catch (BadHttpRequestException) { }
        catch (IOException) { }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>Checks time stamp, nonce form and signature; returns the time stamp.</summary>
    private long CheckSignature(FormFields fields, long now)
    {
        string ts = fields[Fields.TimeStamp], nonce = fields[Fields.RandomStr], sign = fields[Fields.Sign];
        if (ts.Length is 0 or > 12 || !AllAsciiDigits(ts) || !long.TryParse(ts, out long stamp))
            throw new ApiException(AnswerCodes.BadSignature, "timeStamp must be whole seconds since 1970", StatusCodes.Status401Unauthorized);
        if (Math.Abs(now - stamp) > settings.TimeStampWindowSeconds)
            throw new ApiException(AnswerCodes.BadSignature, "timeStamp is outside the allowed window; check the device clock", StatusCodes.Status401Unauthorized);
        if (!RequestSigner.IsWellFormedNonce(nonce))
            throw new ApiException(AnswerCodes.BadSignature, "randomStr must be 10 letters or digits", StatusCodes.Status401Unauthorized);
        if (!SignatureCheck.Verify(ts, nonce, settings.Salt, sign))
            throw new ApiException(AnswerCodes.BadSignature, "bad signature", StatusCodes.Status401Unauthorized);
        return stamp;
    }

    /// <summary>The session must be live and belong to the "uid" sent; the account's rate is limited; then the nonce
    /// is taken (read and taken in one step, <see cref="SessionService.CheckAsync"/>).</summary>
    private async ValueTask<(long Account, NonceCache.Outcome Nonce)> AuthenticateAsync(HttpContext ctx, FormFields fields, long now, long nonceExpires, CancellationToken ct)
    {
        string header = ctx.Request.Headers[ProtocolDefaults.AuthorizationHeader].ToString();
        if (!header.StartsWith(ProtocolDefaults.BearerPrefix, StringComparison.OrdinalIgnoreCase))
            throw new ApiException(AnswerCodes.Unauthorized, "session token missing; log in first", StatusCodes.Status401Unauthorized);
        string uid = fields[Fields.Uid];
        long id = uid.Length is > 0 and <= 19 && AllAsciiDigits(uid) && long.TryParse(uid, out long parsed) ? parsed : -1;
        // an account over its rate costs no database work; only looked at here, since anyone may send any uid
        if (id >= 0 && !limiter.CanAcquireAccount(id)) throw SlowDown();
        string nonce = fields[Fields.RandomStr];
        var (session, taken) = await sessions.CheckAsync(header.AsMemory(ProtocolDefaults.BearerPrefix.Length), id, nonce, now, nonceExpires, ct);
        if (session is null || session.ExpiresAt <= now)
            throw new ApiException(AnswerCodes.Unauthorized, "session expired or unknown; log in again", StatusCodes.Status401Unauthorized);
        if (taken is not { } outcome)
            throw new ApiException(AnswerCodes.Unauthorized, "uid is not the account of this session", StatusCodes.Status403Forbidden);
        if (!limiter.TryAcquireAccount(id))
        {
            // spent by a request of the same account meanwhile: this one did nothing, so its nonce goes again
            if (outcome == NonceCache.Outcome.Fresh) await ForgetNonceAsync(nonce, ct);
            throw SlowDown();
        }
        return (id, outcome);
    }

    private static ApiException SlowDown() =>
        new(AnswerCodes.TooManyRequests, "too many requests, slow down", StatusCodes.Status429TooManyRequests);

    private static bool AllAsciiDigits(string text) => !text.AsSpan().ContainsAnyExceptInRange('0', '9');

    private static string Printable(string key) =>
        key.Length <= 32 && key.All(c => c is >= ' ' and <= '~') ? key : "(unprintable)";
}
