namespace Chase.Game;

/// <summary>One moving obstacle of a circuit: its agent and the index of the point it heads for.</summary>
public class AgentData
{
    public NavMeshAgent? agent;
    public int index;
}
