/*
 * Records two requests against a loopback server or a dead port, then repeats them in replay and
 * expects the same answers in the same frames. _frames is the clock both sides share: Frame
 * advances it, ServerAnswers reads it through a callback, and TwoRequests stamps each answer with
 * it. Every test therefore runs in the order Record, TwoRequests, Stop, reset _frames to 0, Play,
 * TwoRequests. The recording passes through ReplayFile's text in between, so the file format is
 * tested too.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Replays;

/// <summary>
/// A recorded match keeps the server's answers with the frame each arrived in; its replay sends nothing and hands
/// every request the answer recorded for it, in the same frame, whatever the network does meanwhile.
/// </summary>
public class ServerAnswerTests : GameFixture
{
    private int _frames;

    public override void Dispose()
    {
        // ServerAnswers is static, so a recording or replay left running would reach into the next
        // test.
        ServerAnswers.Stop();
        base.Dispose();
    }

    /// <summary>A loopback server answering each request with <paramref name="answer"/>, counting what it got.</summary>
    private static (TcpListener Listener, Func<int> Requests) Server(string answer)
    {
        // Port 0 lets the system choose a free port, which Url later reads from the listener.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int requests = 0;
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using var client = await listener.AcceptTcpClientAsync();
                    // The count is raised on the server's task and read on the test's thread,
                    // hence Interlocked here and Volatile in the returned reader.
                    Interlocked.Increment(ref requests);
                    var stream = client.GetStream();
                    await ReadRequest(stream);
                    byte[] body = Encoding.UTF8.GetBytes(answer);
                    // Content-Length counts the encoded bytes, not the characters, since the two
                    // differ once an answer holds non-ASCII text.
                    byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head);
                    await stream.WriteAsync(body);
                }
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or IOException) { }
        });
        return (listener, () => Volatile.Read(ref requests));
    }

    /// <summary>
    /// Reads until the header and the whole body are in, because TCP may deliver them in pieces. If
    /// the blank line starts at byte 120 and Content-Length is 5, bodyAt is 124 and reading stops
    /// at 129 bytes. A closed connection ends it early, and a missing Content-Length counts as no
    /// body.
    /// </summary>
    private static async Task ReadRequest(NetworkStream stream)
    {
        var got = new List<byte>();
        var buffer = new byte[4096];
        int bodyAt = -1, length = 0;
        while (bodyAt < 0 || got.Count < bodyAt + length)
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) return;
            got.AddRange(buffer.AsSpan(0, n));
            if (bodyAt >= 0) continue;
            // ASCII decoding gives one character per byte, so an index in this text is also an
            // offset in the received bytes.
            string text = Encoding.ASCII.GetString(got.ToArray());
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            bodyAt = end + 4;
            var header = text[..end].Split("\r\n").FirstOrDefault(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            length = header == null ? 0 : int.Parse(header["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private string Url(TcpListener l, string path) => $"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}{path}";

    private void Frame()
    {
        // Counted before the step, so an answer delivered during the step carries that step's
        // number.
        _frames++;
        Runner.Step();
    }

    /// <summary>Sends two requests a few frames apart and steps until both answered; gives (frame, answer) of each.</summary>
    private List<(int Frame, string Answer)> TwoRequests(string url, int maxFrames)
    {
        var heard = new List<(int, string)>();
        HttpRequest.HttpPostData(url + "/api/use_prop", [new("uid", "1")], a => heard.Add((_frames, a)));
        for (int i = 0; i < 3; i++) Frame();
        HttpRequest.HttpPostData(url + "/api/user_equip", [new("uid", "1")], a => heard.Add((_frames, a)));
        // Stops at maxFrames even when an answer is missing, so the list may hold fewer than two
        // entries and the caller has to compare it.
        for (int i = 0; i < maxFrames && heard.Count < 2; i++)
        {
            Frame();
            if (heard.Count < 2) Thread.Sleep(5); // give the network its time, as real frames do
        }
        return heard;
    }

    [Fact]
    public void AReplayHearsTheRecordedAnswersInTheirFramesAndSendsNothing()
    {
        var (server, requests) = Server("{\"code\":1,\"msg\":\"ok\"}");
        try
        {
            var recording = new Replay { content = new string('a', 64) };
            ServerAnswers.Record(recording, () => _frames);
            var recorded = TwoRequests(Url(server, ""), 2000);
            ServerAnswers.Stop();
            Assert.Equal(2, recorded.Count);
            Assert.Equal(2, requests());
            // Sorted by request number because the answers are stored as they arrive, which need
            // not be the order of sending.
            Assert.Equal(["/api/use_prop", "/api/user_equip"], recording.answers.OrderBy(a => a.Request).Select(a => a.Path));

            // Through the file, as a watched replay reads it.
            var back = ReplayFile.Read(new StringReader(Write(recording)));
            _frames = 0;
            ServerAnswers.Play(back, () => _frames);
            // Five frames beyond the last recorded answer are enough, since a replayed answer is
            // due in its recorded frame and not when a network delivers it.
            var replayed = TwoRequests(Url(server, ""), recorded.Max(r => r.Frame) + 5);
            Assert.Equal(recorded, replayed);
            Assert.Equal(2, requests()); // nothing went to the server
        }
        finally { server.Stop(); }
    }

    [Fact]
    public void AFailedExchangeReplaysAsTheSameFailure()
    {
        // A port nobody listens on: the recording hears "unreachable".
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        // The address is taken while the listener is still open; stopping it then leaves a port
        // that refuses connections.
        string url = Url(closed, "");
        closed.Stop();
        var recording = new Replay { content = new string('a', 64) };
        ServerAnswers.Record(recording, () => _frames);
        var recorded = TwoRequests(url, 2000);
        ServerAnswers.Stop();
        Assert.Equal(HttpFailure.Unreachable, recording.answers[0].Failure);

        _frames = 0;
        // Emptied so that the failure checked at the end can only come from the replay, not from
        // the recording's requests.
        HttpRequest.HttpList.Clear();
        ServerAnswers.Play(ReplayFile.Read(new StringReader(Write(recording))), () => _frames);
        Assert.Equal(recorded, TwoRequests(url, recorded.Max(r => r.Frame) + 5));
        Assert.Equal(HttpFailure.Unreachable, HttpRequest.HttpList[url + "/api/use_prop"].failure);
    }

    private static string Write(Replay r)
    {
        var w = new StringWriter();
        ReplayFile.Write(r, w);
        return w.ToString();
    }
}
