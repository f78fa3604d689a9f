namespace Chase.Content.Audio;

// The sound sources: short effects made of voices, and little tunes written as notes.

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
    public float volume = 1f;
    /// <summary>Seconds; a looping sound (the heartbeat) is exactly this long so it repeats without a seam.</summary>
    public float length;
    public bool loop;
    public List<Voice> voices = new();
}

public sealed class Track
{
    /// <summary>sine, triangle, square, saw (tuned), or drums (notes K kick, S snare, H hat).</summary>
    public string wave = "triangle";
    public float gain = 0.3f;
    public float attack = 0.01f;
    public float release = 0.12f;
    /// <summary>"pluck" decays within each note, "hold" sustains it.</summary>
    public string shape = "pluck";
    public float lowpass;
    public float vibratoHz;
    public float vibratoDepth;
    /// <summary>Notes separated by blanks: "C5:1" (name and beats), "C4+E4+G4:4" (a chord), "R:1" (a rest); "|" marks bars and is ignored.</summary>
    public string notes = "";
    /// <summary>How many times the notes are played in a row.</summary>
    public int repeat = 1;
}

public sealed class MusicRecipe
{
    public string name = "";
    public float volume = 0.8f;
    /// <summary>The music channel it plays on (0 to 3), or -1 for the first idle one.</summary>
    public int channel = -1;
    public float tempo = 120f;
    /// <summary>The length in beats; every track must fill it exactly.</summary>
    public float beats;
    /// <summary>A looping tune wraps its note tails round to its start, so the loop has no seam.</summary>
    public bool loop = true;
    public List<Track> tracks = new();
}

public sealed class SoundSources
{
    public int rate = 22050;
    public List<SoundRecipe> sounds = new();
    public List<MusicRecipe> music = new();
}
