using System.Text.Json.Serialization;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Foundation.Host;

namespace Brimlo.Foundation.Data;

/// <summary>One row of a data set: an identifier, an offered flag, a display label and its position in the table.</summary>
public class DataSetItem
{
    /// <summary>The item's identifier, unique within its table (a later duplicate wins the look-up).</summary>
    public string ID = "";

    /// <summary>The item is offered; the active-only lists keep only these.</summary>
    public bool active;

    /// <summary>Display label.</summary>
    public string label = "";

    /// <summary>The item's position in the table, written when the table is loaded.</summary>
    public int index;
}

/// <summary>An item that names a template in the packaged resources and can make a copy of it.</summary>
public abstract class GameItemLoadable : DataSetItem
{
    /// <summary>The template's name inside the folder given to <see cref="LoadObject"/>.</summary>
    public string fileName = "";

    /// <summary>The resource path of the template <see cref="LoadObject"/> copies from <paramref name="folderName"/>.</summary>
    public string TemplatePath(string folderName) => (Global.ResourceRoot ?? "") + "/" + folderName + "/" + fileName;

    /// <summary>
    /// A new copy of the template at the resource root + "/" + <paramref name="folderName"/> + "/" + <see cref="fileName"/>,
    /// at the top of the scene with the template's position and rotation; none when there is no such template.
    /// The caller owns the copy and destroys it when done.
    /// </summary>
    public virtual SceneObject? LoadObject(string folderName)
    {
        var template = Resources.Load<SceneObject>(TemplatePath(folderName));
        if (template == null) return null;
        var placement = template!.Transform;
        return EngineObject.Instantiate(template, placement.Position, placement.Rotation);
    }
}

/// <summary>
/// A table of items authored as a packaged data asset (JSON: <c>{ "data": [ { "ID": ..., "active": ..., "label": ... }, ... ] }</c>)
/// under the resource root's "Datasets" folder. The identifier look-up is built once, when the table is loaded
/// through <see cref="LoadInstance{TSet}"/>; a concrete table derives from this class and keeps its loaded instance
/// in a static field of its own.
/// </summary>
public abstract class InstancedDataSet<T> where T : DataSetItem
{
    /// <summary>The items in table order, as authored.</summary>
    public List<T>? data;

    /// <summary>Identifier to position, in the order each identifier was first seen; none until loaded.</summary>
    [JsonIgnore] protected OrderedDictionary<string, int>? indexLookup;

    /// <summary>The item list itself. Replacing it does not rebuild the look-up.</summary>
    [JsonIgnore]
    public List<T>? values
    {
        get => data;
        set => data = value;
    }

    /// <summary>The data set at the resource root + "/Datasets/" + <paramref name="folderName"/>, loaded and with its
    /// look-up built, or none when it does not exist.</summary>
    /// <exception cref="ContentException">The asset exists but is not a table of <typeparamref name="T"/>.</exception>
    protected static TSet? LoadInstance<TSet>(string folderName) where TSet : InstancedDataSet<T>
    {
        var set = Resources.Load<TSet>((Global.ResourceRoot ?? "") + "/Datasets/" + folderName);
        set?.BuildLookup();
        return set;
    }

    /// <summary><paramref name="held"/> while it is still the loaded table, else the table loaded again (see
    /// <see cref="LoadInstance{TSet}(string)"/>) and kept in <paramref name="held"/>: after an unload with changed
    /// content the new table is answered.</summary>
    protected static TSet? LoadInstance<TSet>(ref TSet? held, string folderName) where TSet : InstancedDataSet<T>
        => Resources.IsLoaded(held) ? held : held = LoadInstance<TSet>(folderName);

    /// <summary>Builds the look-up and numbers the items (once: later calls, or a table without items, do nothing),
    /// then calls <see cref="OnLoaded"/>.</summary>
    internal void BuildLookup()
    {
        if (data is null || indexLookup is not null) return;
        var lookup = new OrderedDictionary<string, int>(data.Count, StringComparer.Ordinal);
        for (int i = 0; i < data.Count; i++)
        {
            var item = data[i] ?? throw new InvalidDataException($"{GetType().Name}: item {i} of the table is empty");
            lookup[item.ID ?? ""] = i;
            item.index = i;
        }
        indexLookup = lookup;
        OnLoaded();
    }

    /// <summary>Called once the look-up has been built; the base does nothing.</summary>
    protected virtual void OnLoaded() { }

    /// <summary>The number of items.</summary>
    public int Length => data?.Count ?? 0;

    /// <summary>The item at a position.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The position lies outside the table.</exception>
    public T GetData(int index)
    {
        if (data is null || (uint)index >= (uint)data.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{GetType().Name} has {Length} items");
        return data[index];
    }

    /// <summary>The item with an identifier.</summary>
    /// <exception cref="KeyNotFoundException">The table holds no such identifier.</exception>
    public T GetData(string id)
    {
        int i = GetIndex(id);
        if (i < 0) throw new KeyNotFoundException($"{GetType().Name} has no item '{id}'");
        return GetData(i);
    }

    /// <summary>The position of an identifier, or -1 when the table has no such identifier.</summary>
    public int GetIndex(string id) => id is not null && indexLookup is not null && indexLookup.TryGetValue(id, out var i) ? i : -1;

    /// <summary>The identifier of the item at a position.</summary>
    public string GetID(int index) => GetData(index).ID;

    /// <summary>A new list of the identifiers in look-up order; with <paramref name="activeOnly"/> only those of active items.</summary>
    public List<string> GetIDs(bool activeOnly)
    {
        var ids = new List<string>(indexLookup?.Count ?? 0);
        if (indexLookup is null) return ids;
        foreach (var (id, i) in indexLookup)
            if (!activeOnly || GetData(i).active) ids.Add(id);
        return ids;
    }

    /// <summary>A new list of the positions in look-up order; with <paramref name="activeOnly"/> only those of active items.</summary>
    public List<int> GetIndices(bool activeOnly)
    {
        var indices = new List<int>(indexLookup?.Count ?? 0);
        if (indexLookup is null) return indices;
        foreach (var i in indexLookup.Values)
            if (!activeOnly || GetData(i).active) indices.Add(i);
        return indices;
    }

    /// <summary>A new list of the items in table order; with <paramref name="activeOnly"/> only the active ones.</summary>
    public List<T> GetValues(bool activeOnly)
    {
        var items = new List<T>(Length);
        if (data is null) return items;
        foreach (var item in data)
            if (!activeOnly || item.active) items.Add(item);
        return items;
    }
}
