namespace Chase.Content.Audio;

// The sound sources: short effects made of voices, and tunes written as sections of chords and notes.

public sealed class Voice
{
    /// <summary>sine, triangle, square, saw or noise (square and saw are band-limited and soft).</summary>
    public string wave = "sine";
    /// <summary>Start and end frequency in Hz (the pitch glides between them); a note name ("C5") works too.</summary>
    public string f0 = "440";
    public string? f1;
    /// <summary>Start time and length in seconds.</summary>
    public float at;
    public float dur = 0.2f;
    public float attack = 0.005f;
    public float release = 0.05f;
    /// <summary>"hold" keeps the level until the release; "decay" falls away exponentially over the whole length.</summary>
    public string shape = "hold";
    public float gain = 1f;
    /// <summary>Frequency modulation (bells, metal): the modulator's frequency ratio and depth.</summary>
    public float fmRatio;
    public float fmIndex;
    /// <summary>Vibrato rate in Hz and depth in semitones.</summary>
    public float vibratoHz;
    public float vibratoDepth;
    /// <summary>One-pole filters for noise and bright waves, in Hz (0 = off); lowpass may glide to lowpass1.</summary>
    public float lowpass;
    public float lowpass1;
    public float highpass;
}

public sealed class SoundRecipe
{
    public string name = "";
    /// <summary>What the effect is for; its loudness is set by the level of its kind (see <see cref="SoundSources.effectLevels"/>).</summary>
    public string kind = "";
    public float volume = 1f;
    /// <summary>Seconds; a looping sound (the heartbeat) is exactly this long so it repeats without a seam.</summary>
    public float length;
    public bool loop;
    public List<Voice> voices = new();
}

/// <summary>One player of a tune: how it sounds, and what it plays when a section gives it no notes of its own.</summary>
public sealed class Instrument
{
    public string name = "";
    /// <summary>melody, bass, harmony or drums: used to measure the balance of the mix.</summary>
    public string role = "harmony";
    /// <summary>sine, triangle, square, saw (tuned), or drums (K kick, S snare, H hat, O open hat, C crash).</summary>
    public string wave = "triangle";
    public float gain = 0.3f;
    public float attack = 0.01f;
    /// <summary>Seconds the note rings on after its written length.</summary>
    public float release = 0.12f;
    /// <summary>"pluck" decays within each note, "hold" sustains it for its whole length.</summary>
    public string shape = "pluck";
    public float lowpass;
    public float vibratoHz;
    public float vibratoDepth;
    /// <summary>The pitch the chord tones of a pattern are placed around ("C4").</summary>
    public string center = "C4";
    /// <summary>
    /// Played over each chord of a section, from the chord's start: "1:0.5 3:0.5 1':1" (chord tones 1 root, 2, 3, 4,
    /// ' an octave up, , an octave down, "c" the whole chord, R a rest). For drums: a rhythm ("K:1 S:1") repeated
    /// through the section.
    /// </summary>
    public string pattern = "";
}

public sealed class Section
{
    public int bars = 8;
    /// <summary>The progression: "C:4 Am:4 F:2 G:2" (root, then m, 7, maj7, m7, sus2, sus4, dim or aug; beats).</summary>
    public string chords = "";
    /// <summary>
    /// Written lines by instrument: "C5:1 E5:0.5~ | E5:1.5 R:1" (a chord "C4+E4:2", a rest "R:1", "~" ties the note
    /// into the next one of the same pitch, "|" marks bars). A line shorter than the section repeats to fill it.
    /// </summary>
    public Dictionary<string, string> notes = new();
    /// <summary>Patterns that replace an instrument's own pattern in this section.</summary>
    public Dictionary<string, string> patterns = new();
    /// <summary>Instruments silent in this section.</summary>
    public List<string> mute = new();
}

public sealed class MusicRecipe
{
    public string name = "";
    public float volume = 0.8f;
    /// <summary>The music channel it plays on (0 to 3), or -1 for the first idle one.</summary>
    public int channel = -1;
    public float tempo = 120f;
    public int beatsPerBar = 4;
    /// <summary>A looping tune wraps its note tails round to its start, so the loop has no seam.</summary>
    public bool loop = true;
    /// <summary>A tune played once lets its last notes ring this many seconds past the last bar.</summary>
    public float tail = 1.2f;
    /// <summary>The tune's loudness (gated mean, K-weighted LUFS).</summary>
    public float lufs = -20f;
    public List<Instrument> instruments = new();
    public Dictionary<string, Section> sections = new();
    /// <summary>The order the sections are played in.</summary>
    public List<string> form = new();
}

public sealed class SoundSources
{
    public int rate = 22050;
    /// <summary>Loudness of each kind of effect: its loudest 400 ms window, K-weighted LUFS.</summary>
    public Dictionary<string, float> effectLevels = new();
    public List<SoundRecipe> sounds = new();
    public List<MusicRecipe> music = new();
}
