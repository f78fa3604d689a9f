using System.Collections;

namespace Chase.Game.AudioFx;

/// <summary>
/// One channel of the pool: an audio source with its own level (<see cref="m_baseVolume"/>) that fades move.
/// The audible volume is that level times the volume factor of the channel's kind.
/// </summary>
public class AudioChannelItem : MonoBehaviour
{
    public enum AudioType
    {
        Sound = 0,
        Music = 1,
    }

    /// <summary>A fade moves the level by this much every <see cref="FadeStepSeconds"/> of game time.</summary>
    public const float FadeStep = 0.02f;
    public const float FadeStepSeconds = 0.01f;
    private const int FadeSteps = 50;

    [NonSerialized] public Coroutine? m_fadeItr;
    [NonSerialized] public float m_baseVolume = 1f;
    [NonSerialized] public AudioSource? m_source;
    /// <summary>The factor last applied by <see cref="UpdateVolume"/>: the factor of this channel's kind.</summary>
    [NonSerialized] private float m_factor = 1f;

    public AudioType audioType { get; set; }
    public AudioClip? curClip { get; private set; }

    protected override void Awake() => m_source = gameObject.GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    public void Play(AudioClip clip, bool loop, bool fadeIn)
    {
        if (!Alive(m_source)) return;
        // A fade of the previous clip must not stop or silence this one.
        StopFade();
        m_source.clip = clip;
        curClip = clip;
        m_source.loop = loop;
        if (fadeIn) m_baseVolume = 0f;
        else m_baseVolume = 1f; // a channel that faded out would otherwise stay silent
        ApplyVolume();
        m_source.Play();
        if (fadeIn) m_fadeItr = StartCoroutine(Fade(true, null));
    }

    public void Stop(bool fadeOut)
    {
        if (!Alive(m_source)) return;
        StopFade();
        if (!fadeOut) m_source.Stop();
        else m_fadeItr = StartCoroutine(Fade(false, () => m_source.Stop()));
    }

    public void Pause(bool fadeOut)
    {
        if (!Alive(m_source)) return;
        StopFade();
        if (!fadeOut) m_source.Pause();
        else m_fadeItr = StartCoroutine(Fade(false, () => m_source.Pause()));
    }

    public void StopFade()
    {
        if (m_fadeItr != null) StopCoroutine(m_fadeItr);
        m_fadeItr = null;
    }

    public bool IsPlaying() => Alive(m_source) && m_source.isPlaying;

    public void UpdateVolume(float factor)
    {
        m_factor = factor;
        ApplyVolume();
    }

    private void ApplyVolume()
    {
        if (Alive(m_source)) m_source.volume = m_baseVolume * m_factor;
    }

    /// <summary>
    /// Steps i × 0.02 (up from 0, or down to 0) every 0.01 s of game time, each step audible. A fade-out starts
    /// from the level the channel has, so one that interrupts a fade-in does not jump up first.
    /// </summary>
    private IEnumerator Fade(bool up, Action? atEnd)
    {
        float start = Time.time;
        int from = up ? 0 : FadeSteps - (int)MathF.Round(Math.Clamp(m_baseVolume, 0f, 1f) / FadeStep);
        int applied = -1;
        while (true)
        {
            int step = Math.Min(FadeSteps, from + (int)MathF.Floor((Time.time - start) / FadeStepSeconds + 1e-3f));
            if (step != applied)
            {
                applied = step;
                m_baseVolume = (up ? step : FadeSteps - step) * FadeStep;
                ApplyVolume();
            }
            if (step >= FadeSteps) break;
            yield return null;
        }
        m_fadeItr = null;
        atEnd?.Invoke();
    }
}
