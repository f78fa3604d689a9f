using System.Text;

namespace Chase.Engine.Tests.PhysicsLayer;

/// <summary>Collects contact notes of a scenario into its log.</summary>
internal sealed class ContactCounter(StringBuilder log)
{
    public void Note(string what) => log.Append(what).Append('\n');
}
