namespace Chase.Game.AudioFx;

/// <summary>Every sound and piece of music the game plays, by the name the audio table knows it.</summary>
public static class SoundNames
{
    public const string bg1 = "bg1.wav";
    public const string bg2 = "bg2.wav";
    public const string bg3 = "bg3.wav";
    public const string xintiao = "xintiao.wav";
    public const string btn = "btn.wav";
    public const string chuansong = "chuansong.wav";
    public const string hudun = "hudun.wav";
    /// <summary>{0}: the attack's number.</summary>
    public const string attackFormat = "attack{0}.wav";
    public const string addMoveSpeed = "addMoveSpeed.wav";
    public const string addHp = "addHp.wav";
    public const string throwSound = "throw.wav";
    public const string shandian = "shandian.wav";
    public const string scene_skill_fengsha = "scene_skill_fengsha.wav";
    public const string yunshi = "yunshi.wav";
    public const string reloadBullet = "reloadBullet.wav";
    public const string pipeisuccess = "pipeisuccess.wav";
    public const string hit = "hit.wav";
    public const string getreward = "getreward.wav";
    public const string gamewin = "gamewin.wav";
    public const string gamefail = "gamefail.wav";
    public const string device_fail = "device_fail.wav";
    public const string countdown = "countdown.wav";
    public const string collectgem = "collectgem.wav";
    public const string buff = "buff.wav";
    public const string boxopen = "boxopen.wav";
    public const string baoshixiangqian = "baoshixiangqian.wav";
    public const string baoshidrop = "baoshidrop.wav";

    /// <summary>The chaser roles that play their own attack sound with <see cref="attackFormat"/>.</summary>
    public static readonly int[] AttackNumbers = { 3, 4 };

    public static string Attack(int n) => string.Format(System.Globalization.CultureInfo.InvariantCulture, attackFormat, n);

    /// <summary>Every name, with the attack names expanded; the content must hold each of them.</summary>
    public static IEnumerable<string> All()
    {
        string[] fixedNames =
        {
            bg1, bg2, bg3, xintiao, btn, chuansong, hudun, addMoveSpeed, addHp, throwSound, shandian,
            scene_skill_fengsha, yunshi, reloadBullet, pipeisuccess, hit, getreward, gamewin, gamefail, device_fail,
            countdown, collectgem, buff, boxopen, baoshixiangqian, baoshidrop,
        };
        foreach (var n in fixedNames) yield return n;
        foreach (var a in AttackNumbers) yield return Attack(a);
    }
}
