namespace Chase.Game;

/// <summary>One answer the match heard from the server: the frame it arrived in and the request it answered.</summary>
/// <param name="Frame">Frames polled when the answer was handed over (that frame's posted work ran it).</param>
/// <param name="Request">The request's number counted from the recording's start.</param>
public sealed record RecordedAnswer(int Frame, int Request, string Path, HttpFailure Failure, string Text);

/// <summary>
/// The server's answers in a replay. The frame an answer arrives in depends on the network, and the battle acts on
/// some (a prop slot refilled, a revive granted), so while a match is recorded every answer is noted with its frame.
/// While one is replayed nothing is sent (watching a match must not spend props or a revive again): each request
/// gets the answer recorded for it, in the same frame. Requests are matched by their order, which a replay repeats.
/// </summary>
public static class ServerAnswers
{
    private static Replay? s_recording, s_playing;
    /// <summary>The scene the replay plays in: once it is left (back to the menus, another test's world) requests go out
    /// again.</summary>
    private static Scene? s_playingIn;
    private static Func<int> s_frame = () => 0;
    private static int s_requests;

    public static void Record(Replay into, Func<int> framesPolled) => Begin(into, null, framesPolled);

    public static void Play(Replay from, Func<int> framesPolled) => Begin(null, from, framesPolled);

    public static void Stop() => Begin(null, null, () => 0);

    private static void Begin(Replay? recording, Replay? playing, Func<int> frame)
    {
        s_recording = recording;
        s_playing = playing;
        s_playingIn = playing != null ? World.CurrentOrNull?.ActiveScene : null;
        s_frame = frame;
        s_requests = 0;
    }

    /// <summary>
    /// Takes a request over while a match is replayed: true when it must not be sent. Its recorded answer, if the
    /// recording heard one, goes to <paramref name="deliver"/> through <paramref name="queue"/> in its frame.
    /// </summary>
    public static bool Replayed(MainThreadQueue queue, string url, Action<string, HttpFailure> deliver)
    {
        var from = s_playing;
        if (from == null) return false;
        if (!ReferenceEquals(World.CurrentOrNull?.ActiveScene, s_playingIn))
        {
            Stop();
            return false;
        }
        int request = s_requests++;
        var answer = from.answers.Find(a => a.Request == request);
        if (answer == null) return true; // the recording ended before its answer came
        if (answer.Path != PathOf(url))
        {
            GameLogger.LogError($"replay: request {request} goes to {PathOf(url)}, the recording's went to {answer.Path}; no answer given");
            return true;
        }
        void Hand()
        {
            if (!ReferenceEquals(s_playing, from)) return;
            if (s_frame() >= answer.Frame) deliver(answer.Text, answer.Failure);
            else queue.Post(Hand); // posted work waits for the next frame
        }
        queue.Post(Hand);
        return true;
    }

    /// <summary>While a match is recorded: <paramref name="deliver"/>, noting the answer and its frame first.</summary>
    public static Action<string, HttpFailure> Noted(string url, Action<string, HttpFailure> deliver)
    {
        var into = s_recording;
        if (into == null) return deliver;
        int request = s_requests++;
        string path = PathOf(url);
        return (text, failure) =>
        {
            if (ReferenceEquals(s_recording, into)) into.answers.Add(new RecordedAnswer(s_frame(), request, path, failure, text));
            deliver(text, failure);
        };
    }

    private static string PathOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath : url;
}
