/*
 * Holds a scene's ordered root objects and its loaded flag, which SceneManager sets when it builds
 * the scene and clears when it unloads it.
 */
namespace Kolvo.Engine;

/// <summary>One loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public int RootCount => roots.Count;
    public IReadOnlyList<GameObject> RootObjects => roots;
    /// <summary>
    /// A snapshot; RootObjects exposes the live list instead.
    /// </summary>
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        // Adding a root again keeps its existing place.
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

public enum SceneLoadMode { Single, Additive }
