using System.Runtime.CompilerServices;

namespace Brimlo.Engine;

/// <summary>
/// Base of everything that lives in a scene (objects and components). A destroyed
/// object compares equal to null through <c>==</c> only: <c>is null</c>, <c>?.</c> and <c>??</c> do not see that it
/// is gone. Test a reference that may have been destroyed with <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    /// <summary>The object's name; a component answers (and renames) the name of its object.</summary>
    public virtual string Name { get => name; set => name = value ?? ""; }

    /// <summary>True once destruction has taken effect (end of the frame, or at once for <see cref="DestroyImmediate"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once <see cref="Destroy"/> was asked for, even before it takes effect.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>A field-by-field copy used by instantiation (which then fixes up references and state).</summary>
    internal EngineObject CloneShallow()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.IsDestroyed = false;
        copy.IsDestroyPending = false;
        return copy;
    }

    /// <summary>True for an object that exists and is not destroyed: the liveness test engine and game code use.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.IsDestroyed, bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{GetType().Name} '{Name}'";

    /// <summary>Destroys an object or component at the end of the current frame (or after a scaled delay); a render
    /// asset (mesh, material, texture) is released then.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds = 0f) => World.Current.Destroy(o, delaySeconds);

    /// <summary>Destroys at once: callbacks run now and the object tests as none immediately.</summary>
    public static void DestroyImmediate(EngineObject? o) => World.Current.DestroyImmediate(o);

    /// <summary>Keeps an object's whole tree (from its root) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject o) => World.Current.KeepAcrossLoads(o);

    /// <summary>Deep-copies an object tree (a template) at the top of the scene, keeping the template's local placement.</summary>
    public static SceneObject Instantiate(SceneObject template) => World.Current.Instantiate(template, null, false, null, null);

    /// <summary>Deep-copies under a parent; with <paramref name="keepWorld"/> the copy keeps the template's world placement.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent, bool keepWorld = false)
        => World.Current.Instantiate(template, parent, keepWorld, null, null);

    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => World.Current.Instantiate(template, parent, false, position, rotation);

    /// <summary>Copies the component's object and answers the matching component of the copy.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
        => World.Current.InstantiateComponent(template, parent);
}
