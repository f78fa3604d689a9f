namespace Chase.Engine;

/// <summary>States by name, each with a clip; shared by the animators that use it (like its clips).</summary>
public sealed class RuntimeAnimatorController
{
    public string name = "";
    /// <summary>The state entered first; empty means the first state.</summary>
    public string defaultState = "";
    public List<AnimatorState> states = new();
    public List<AnimatorControllerParameter> parameters = new();

    /// <summary>The clips of the states, each once, in state order.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in states)
                if (s.clip != null && !list.Contains(s.clip)) list.Add(s.clip);
            return list.ToArray();
        }
    }

    public AnimatorState? FindState(string stateName)
    {
        if (stateName.StartsWith("Base Layer.", StringComparison.Ordinal)) stateName = stateName["Base Layer.".Length..];
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }

    internal int IndexOf(int hash)
    {
        for (int i = 0; i < states.Count; i++)
            if (Animator.StringToHash(states[i].name) == hash || Animator.StringToHash("Base Layer." + states[i].name) == hash) return i;
        return -1;
    }

    internal int DefaultIndex()
    {
        if (states.Count == 0) return -1;
        if (defaultState.Length == 0) return 0;
        int i = states.FindIndex(s => s.name == defaultState);
        return i < 0 ? 0 : i;
    }
}
