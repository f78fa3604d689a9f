using Chase.Protocol;
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// Reports one finished match to the server: the points and coins won, then the match record. A failed exchange
/// can be retried with the same values. The server keeps one settlement per opened match, so a retry it refuses
/// means an earlier attempt reached it: that counts as done and nothing is paid twice. A first attempt the server
/// refuses (the match was not opened, or the claim exceeds what it can pay) is final: nothing was credited.
/// </summary>
public sealed class SettlementReport
{
    public enum State { Idle, Sending, Done, Failed, Refused }

    public readonly int integral;
    public readonly int gold;
    public readonly bool isWin;
    public readonly string grade;

    public State state { get; private set; } = State.Idle;
    /// <summary>The server holds the points and coins of this match.</summary>
    public bool credited => state == State.Done && m_upCredited;

    /// <summary>Why the last attempt failed or was refused, for the player; empty when the server did not answer.</summary>
    public string error { get; private set; } = "";
    /// <summary>Attempts sent so far (1 without a retry).</summary>
    public int attempts { get; private set; }

    private bool m_upDone, m_upCredited, m_recordDone, m_failedBefore;
    private Action? m_onDone;
    private Action<string>? m_onFailed;

    public SettlementReport(int integral, int gold, bool isWin, string grade)
    {
        this.integral = integral;
        this.gold = gold;
        this.isWin = isWin;
        this.grade = grade;
    }

    /// <summary>Sends what is not yet acknowledged; <paramref name="onDone"/> or <paramref name="onFailed"/> follows.</summary>
    public void Send(Action? onDone, Action<string>? onFailed)
    {
        if (state is State.Sending or State.Done or State.Refused) return;
        m_onDone = onDone;
        m_onFailed = onFailed;
        state = State.Sending;
        attempts++;
        if (!m_upDone) SendUp();
        else if (!m_recordDone) SendRecord();
        else Finish();
    }

    private void SendUp() => HttpRequest.ParagraphUpPost(integral, gold, answer =>
    {
        GameLogger.Log("增加积分：" + answer);
        if (!Acknowledged<ParagraphUpData>(answer, out var up)) return;
        if (up != null) GameData.instance.paragraphUpData = up;
        m_upDone = true;
        m_upCredited = true;
        SendRecord();
    });

    private void SendRecord() => HttpRequest.SetRecordPost(isWin ? 1 : 0, grade, answer =>
    {
        if (!Acknowledged<ApiAnswer>(answer, out _)) return;
        m_recordDone = true;
        ReplayStore.MarkRecordSent();
        Finish();
    });

    /// <summary>True when the server took the request or had already taken it; else the attempt fails.</summary>
    private bool Acknowledged<T>(string answer, out T? parsed) where T : class
    {
        parsed = null;
        var envelope = ProtocolJson.TryParse<ApiAnswer>(answer);
        if (envelope == null)
        {
            Fail(answer.Length == 0 ? "" : "the server's answer could not be read");
            return false;
        }
        if (envelope.code == AnswerCodes.Ok)
        {
            parsed = ProtocolJson.TryParse<T>(answer);
            return true;
        }
        if (envelope.code == AnswerCodes.Refused)
        {
            if (m_failedBefore || m_upDone)
            {
                // Refused after a lost answer: the earlier attempt was taken and credited. A refused record
                // leaves the credited coins as they are.
                GameLogger.LogWarning("settlement already taken: " + envelope.msg);
                parsed = null;
                return true;
            }
            state = State.Refused;
            error = envelope.msg;
            GameLogger.LogWarning("settlement refused: " + envelope.msg);
            m_onFailed?.Invoke(envelope.msg);
            return false;
        }
        Fail(string.IsNullOrEmpty(envelope.msg) ? "error " + envelope.code : envelope.msg);
        return false;
    }

    private void Fail(string why)
    {
        state = State.Failed;
        error = why;
        m_failedBefore = true;
        GameLogger.LogWarning("settlement failed: " + why);
        m_onFailed?.Invoke(why);
    }

    private void Finish()
    {
        state = State.Done;
        error = "";
        GameData.instance.CheckUser();
        m_onDone?.Invoke();
    }
}
