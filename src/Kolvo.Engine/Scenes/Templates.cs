/*
 * Pairs names with callbacks that build object trees, so objects can be created by name. The
 * registry looks up a Template, whose Instantiate runs the callback, ensures the parent and then
 * applies the requested placement.
 */
using System.Numerics;

namespace Kolvo.Engine;

/// <summary>A named recipe for a scene object tree, built on demand (the room service also builds by name).</summary>
public sealed class Template
{
    private readonly Func<Transform?, GameObject> build;

    public Template(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null)
    {
        var go = build(parent);
        // The callback receives the parent but may leave the object unattached, so it is attached
        // here unless that is already done.
        if (parent is not null && go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
        return go;
    }

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Instantiate(parent);
        // Applied after building and parenting, so it overrides the placement the callback chose.
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }
}

/// <summary>Templates registered by name.</summary>
public sealed class TemplateRegistry
{
    /// <summary>
    /// Names match exactly, case included; registering a name again replaces its template.
    /// </summary>
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public void Register(Template template) => templates[template.Name] = template;

    public Template Register(string name, Func<Transform?, GameObject> build)
    {
        var t = new Template(name, build);
        Register(t);
        return t;
    }

    public bool Contains(string name) => templates.ContainsKey(name);

    public Template? Get(string name) => templates.GetValueOrDefault(name);

    public GameObject? Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!templates.TryGetValue(name, out var t))
        {
            // An unknown name is logged and yields null, so callers must check the result.
            Log.Error($"No template named '{name}'");
            return null;
        }
        return t.Instantiate(position, rotation, parent);
    }
}
