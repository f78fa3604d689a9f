using Chase.Engine;
using Chase.Game;
using Chase.Game.AudioFx;
using Chase.Protocol;
using Chase.Protocol.Records;
using GameGlobals = Chase.Game.Game;

namespace Chase.App.FormGallery;

/// <summary>
/// A guest login for developer tools that open the menus without the login form: the same request and the same
/// globals the login form fills, then the sign-in calendar.
/// </summary>
public static class GuestSession
{
    /// <summary>Logs in; <paramref name="done"/> gets true once the calendar arrived, false when the login failed.</summary>
    public static void Start(Action<bool> done)
    {
        HttpRequest.LoginPost(null, "yk", answer =>
        {
            var a = ProtocolJson.TryParse<ApiAnswer<LoginData>>(answer);
            if (a?.data == null || a.code != AnswerCodes.Ok)
            {
                Debug.LogError("guest login failed: " + (answer.Length == 0 ? "no answer from the server" : answer));
                done(false);
                return;
            }
            GameGlobals.UserId = a.data.id;
            GameGlobals.nickname = a.data.nickname;
            GameGlobals.integral = a.data.integral;
            GameGlobals.balance = a.data.balance;
            GameGlobals.dan = a.data.paragraph;
            if (a.data.is_new_s == 1) GameData.instance.is_guide = true;
            GameData.instance.is_new = a.data.is_new;
            GameData.instance.SignDataPost(() => done(true));
        });
    }

    /// <summary>Keeps the ad service and the sound channels when the menu scene replaces the start-up scene.</summary>
    public static void KeepAcrossScenes()
    {
        if (AdMgr.Instance is { } ad && EngineObject.Alive(ad)) EngineObject.DontDestroyOnLoad(ad.gameObject);
        if (AudioMgr.instance.m_channalMgr.m_rootObj is { } audio && EngineObject.Alive(audio)) EngineObject.DontDestroyOnLoad(audio);
    }
}
