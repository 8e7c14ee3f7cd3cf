namespace Curbside.Runtime;

/// <summary>A prefab: code that builds a fresh object tree each time it is copied.</summary>
public sealed class Template
{
    private readonly Func<Scene, GameObject?, GameObject> _build;

    public Template(string name, Func<Scene, GameObject?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject Build(Scene scene, GameObject? parent) => _build(scene, parent);

    public override string ToString() => Name;
}

/// <summary>Named resources (templates) that any scene may copy, such as the city "Environment".</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Template> _templates = new();

    public void Register(string name, Template template) => _templates[name] = template;
    public Template? Load(string name) => _templates.TryGetValue(name, out var t) ? t : null;
    public bool Contains(string name) => _templates.ContainsKey(name);
}
