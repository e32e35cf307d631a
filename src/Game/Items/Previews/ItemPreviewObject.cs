using System.Numerics;
using Brimlo.Engine;

namespace Brimlo.Game.Items.Previews;

/// <summary>A pooled preview object that shows one item's model for a capture.</summary>
public abstract class ItemPreviewObject : Component
{
    public Vector2 offset;
    public ItemPreviewSystem.ItemPool? pool;

    public virtual void Initialize() { }

    /// <summary>Shows the item at <paramref name="index"/>; the second index is not used by either kind.</summary>
    public abstract void Skin(int index, int secondIndex);

    public virtual void OnReleased() { }

    /// <summary>Gives the object back to its pool.</summary>
    public void Release()
    {
        pool?.Release(this);
        OnReleased();
    }

    public void SetActive(bool on) => SceneObject.SetActive(on);

    /// <summary>Destroys the model shown now and puts a fresh copy of the template in its place.</summary>
    protected SceneObject ShowModel(SceneObject template, Vector3 localPosition)
    {
        OnReleased();
        foreach (var child in Transform.Children.ToArray()) DestroyImmediate(child.SceneObject);
        var model = Instantiate(template, Transform);
        model.Transform.LocalPosition = localPosition;
        model.Transform.LocalRotation = Quaternion.Identity;
        return model;
    }

    protected static void SetLayerOnChildren(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Transform.Children) SetLayerOnChildren(child.SceneObject, layer);
    }
}

/// <summary>Shows a board of the board catalogue, tilted to show its deck.</summary>
public sealed class BoardPreviewObject : ItemPreviewObject
{
    public enum Status { None = 0, Locked = 1 }

    public float[] displayRotation = [];

    public override void Initialize() { }

    /// <exception cref="InvalidOperationException">The board has no model.</exception>
    public override void Skin(int index, int secondIndex)
    {
        var board = BoardDatabase.instance.GetData(index);
        var path = BoardDatabase.ModelFolder + board.prefabName;
        var template = Engine.Content.Resources.Load<SceneObject>(path) ?? throw new InvalidOperationException($"board {index} has no model '{path}'");
        var model = ShowModel(template, new Vector3(0f, 31.5f, -2f));
        // A quarter turn about its up axis, then an eighth about its own forward axis.
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
    }
}

/// <summary>Shows a costume of the costume table on the first character's model.</summary>
public sealed class CostumePreviewObject : ItemPreviewObject
{
    public enum Status { None = 0, Locked = 1 }

    public float[] displayRotation = [];

    public override void Initialize() { }

    /// <exception cref="InvalidOperationException">No costume table, or the costume has no model.</exception>
    public override void Skin(int index, int secondIndex)
    {
        var costume = (CostumeDataSet.instance ?? throw new InvalidOperationException("the costume table is missing")).GetData(index);
        var path = (Foundation.Host.Global.ResourceRoot ?? "") + "/Costumes/Drobb/" + costume.fileName;
        var template = Engine.Content.Resources.Load<SceneObject>(path) ?? throw new InvalidOperationException($"costume {index} has no model '{path}'");
        var model = ShowModel(template, new Vector3(0f, 30f, -7f));
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 180f);
    }
}
