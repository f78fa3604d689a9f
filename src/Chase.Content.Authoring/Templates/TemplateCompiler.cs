using System.Text.Json.Nodes;
using Chase.Content.Authoring.Prefabs;

namespace Chase.Content.Authoring.Templates;

/// <summary>Compiles template sources (the part format) into prefabs; maps and characters reuse them by name.</summary>
public sealed class TemplateCompiler
{
    private readonly Dictionary<string, (string Text, string Source)> _sources = new(StringComparer.Ordinal);
    private readonly Func<string, JsonNode?> _pieces;

    public TemplateCompiler(Func<string, JsonNode?> pieces) { _pieces = pieces; }

    public IEnumerable<string> Names => _sources.Keys.OrderBy(k => k, StringComparer.Ordinal);

    public void Add(string name, string text, string source) => _sources[name] = (text, source);

    /// <summary>A fresh copy of the named template, or null when there is none.</summary>
    public PrefabNode? Build(string name)
    {
        if (!_sources.TryGetValue(name, out var s)) return null;
        var node = new PartReader(s.Source, _pieces).Read(PartReader.ParseJson(s.Text, s.Source));
        node.Name = name;
        return node;
    }
}
