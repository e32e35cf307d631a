using System.Collections.Concurrent;
using System.Reflection;

namespace Brimlo.Engine;

/// <summary>A list of handlers that can be raised without allocating; handlers may come and go while it is raised.</summary>
public sealed class WorldHook
{
    private Action[] handlers = [];

    public void Add(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var next = new Action[handlers.Length + 1];
        handlers.CopyTo(next, 0);
        next[^1] = handler;
        handlers = next;
    }

    public void Remove(Action handler)
    {
        int i = Array.IndexOf(handlers, handler);
        if (i < 0) return;
        var next = new Action[handlers.Length - 1];
        Array.Copy(handlers, 0, next, 0, i);
        Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
        handlers = next;
    }

    internal void Raise(World world)
    {
        var list = handlers; // a snapshot: changes take effect at the next raise
        foreach (var h in list)
        {
            try { h(); }
            catch (Exception e) { world.Report(e, null); }
        }
    }
}
