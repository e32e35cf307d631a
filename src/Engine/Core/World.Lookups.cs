/*
 * Searches the kept scene first (index -1), then the loaded scenes in order, walking down from
 * their roots. Name searches answer only objects active in the hierarchy, while type searches
 * include inactive ones.
 */
namespace Brimlo.Engine;

public sealed partial class World
{
    // ---- Look-ups -------------------------------------------------------------------------------------------

    internal SceneObject? FindActiveByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int slash = name.IndexOf('/');
        string first = slash < 0 ? name : name[..slash];
        for (int s = -1; s < loadedScenes.Count; s++)
        {
            var scene = s < 0 ? keptScene : loadedScenes[s];
            if (scene is null) continue;
            foreach (var root in scene.roots)
            {
                if (slash >= 0)
                {
                    // For "A/B/C" the root must be named "A" and its transform is asked for "B/C".
                    // An inactive match does not end the search; the next root is tried.
                    if (root.Name != first || root.IsDestroyed) continue;
                    var t = root.Transform.Find(name[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                    continue;
                }
                var found = FindActive(root, name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        // An inactive object hides its whole subtree, so whatever is reached below an active root
        // is active in the hierarchy without a check up the ancestors.
        if (o.IsDestroyed || !o.activeSelf) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Transform.children)
        {
            var r = FindActive(child.SceneObject, name);
            if (r is not null) return r;
        }
        return null;
    }

    internal List<T> FindAllOfType<T>() where T : class
    {
        var results = new List<T>();
        for (int s = -1; s < loadedScenes.Count; s++)
        {
            var scene = s < 0 ? keptScene : loadedScenes[s];
            if (scene is null) continue;
            foreach (var root in scene.roots)
                if (!root.IsDestroyed) root.Transform.CollectInChildren(results, includeInactive: true);
        }
        return results;
    }
}
