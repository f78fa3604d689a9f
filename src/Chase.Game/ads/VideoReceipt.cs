using System.Text.Json;

namespace Chase.Game;

/// <summary>The server side of one shown reward video, as ad networks verify rewards on the game's server: the
/// server hears when the video starts and, once it has played to its end, issues a one-time receipt that the next
/// video-gated request carries (<see cref="HttpRequest.RewardReceipt"/>). The outcome "1" is given only with a
/// receipt in hand; without a session (no login yet) the video's own verdict stands.</summary>
public sealed class VideoReceipt
{
    private string? _videoId;
    private bool _startAnswered, _ended;
    private Action<string>? _deliver;

    public void Started()
    {
        if (!HttpRequest.HasSession)
        {
            _startAnswered = true;
            return;
        }
        HttpRequest.VideoStartPost(answer =>
        {
            _videoId = DataText(answer, "video_id");
            _startAnswered = true;
            if (_ended) Finish();
        });
    }

    /// <summary>The video played to its end; <paramref name="deliver"/> gets "1" with a receipt kept, or "0".</summary>
    public void Ended(Action<string> deliver)
    {
        _deliver = deliver;
        _ended = true;
        if (_startAnswered) Finish();
    }

    private void Finish()
    {
        var deliver = _deliver!;
        if (!HttpRequest.HasSession)
        {
            deliver("1");
            return;
        }
        if (_videoId is null)
        {
            GameLogger.LogError("reward video: the server did not note the start of the video; no reward");
            deliver("0");
            return;
        }
        HttpRequest.VideoEndPost(_videoId, answer =>
        {
            if (DataText(answer, "receipt") is { Length: > 0 } receipt)
            {
                HttpRequest.RewardReceipt = receipt;
                deliver("1");
            }
            else
            {
                GameLogger.LogError("reward video: no receipt from the server: " + answer);
                deliver("0");
            }
        });
    }

    private static string? DataText(string answer, string member)
    {
        if (answer.Length == 0) return null;
        try
        {
            using var doc = JsonDocument.Parse(answer);
            return doc.RootElement.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.Number && code.GetInt32() == 1
                   && doc.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                   && data.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : null;
        }
        catch (JsonException)
        {
            GameLogger.LogError("reward video: unreadable answer: " + answer);
            return null;
        }
    }
}
