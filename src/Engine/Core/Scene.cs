namespace Brimlo.Engine;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    internal Scene(int buildIndex, string name) { BuildIndex = buildIndex; Name = name; }
    public int BuildIndex { get; }
    public string Name { get; }
    internal readonly List<SceneObject> roots = new();
    public IReadOnlyList<SceneObject> RootObjects => roots;
    public bool IsLoaded { get; internal set; }
    public override string ToString() => $"scene {BuildIndex} '{Name}'";
}
