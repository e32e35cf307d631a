
namespace Brimlo.Engine.Toolkit;

/// <summary>The layout pass: sizes are gathered from the deepest groups up, then applied from the top down,
/// widths first, then heights (so wrapped text knows its width before it is asked its height).</summary>
internal static class LayoutPass
{
    private static readonly List<LayoutComponent> Order = [];

    public static void Run(ToolkitState s, List<Canvas> roots)
    {
        s.InLayout = true;
        try
        {
            Order.Clear();
            foreach (var c in s.LayoutComponents)
            {
                if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                int d = 0;
                for (var t = c.Transform.Parent; t is not null; t = t.Parent) d++;
                c.Depth = d;
                Order.Add(c);
            }
            for (int i = 1; i < Order.Count; i++)
            {
                var x = Order[i];
                int j = i - 1;
                while (j >= 0 && (Order[j].Depth > x.Depth || Order[j].Depth == x.Depth && Order[j].Stage > x.Stage)) { Order[j + 1] = Order[j]; j--; }
                Order[j + 1] = x;
            }
            for (int i = Order.Count - 1; i >= 0; i--) Guard(Order[i], 0);
            for (int i = 0; i < Order.Count; i++) Guard(Order[i], 1);
            for (int i = Order.Count - 1; i >= 0; i--) Guard(Order[i], 2);
            for (int i = 0; i < Order.Count; i++) Guard(Order[i], 3);
            Order.Clear();
        }
        finally
        {
            s.InLayout = false;
            s.LayoutDirty = false;
        }
    }

    /// <summary>Runs one step of one component; a failing group is reported and the others still lay out.</summary>
    private static void Guard(LayoutComponent c, int step)
    {
        try
        {
            switch (step)
            {
                case 0: c.CalculateHorizontal(); break;
                case 1: c.SetHorizontal(); break;
                case 2: c.CalculateVertical(); break;
                default: c.SetVertical(); break;
            }
        }
        catch (Exception e) { World.Current.Report(e, c); }
    }
}
