using Brimlo.Engine.Rendering;
using Brimlo.Engine.Tests.Core;

namespace Brimlo.Engine.Tests.Rendering;

public class RenderRegistryTests : WorldTest
{
    private static List<Renderable> Registered()
    {
        var set = RenderRegistry.Current.Renderables;
        var list = new List<Renderable>();
        for (int i = 0; i < set.Count; i++)
        {
            Assert.Equal(i, set[i].RegistryIndex);
            list.Add(set[i]);
        }
        return list;
    }

    [Fact]
    public void RenderersComeAndGoWithTheirObjectsAndEachKeepsItsPlace()
    {
        var all = new List<MeshRenderer>();
        for (int i = 0; i < 6; i++) all.Add(new SceneObject($"r{i}").AddComponent<MeshRenderer>());
        Assert.Equal(all, Registered().Cast<MeshRenderer>());

        // From the middle, the end and the start; then one twice and one never registered.
        all[2].SceneObject.SetActive(false);
        all[5].Enabled = false;
        EngineObject.DestroyImmediate(all[0].SceneObject);
        all[2].SceneObject.SetActive(false);
        var loose = new SceneObject("loose");
        loose.SetActive(false);
        var unregistered = loose.AddComponent<MeshRenderer>();
        RenderRegistry.Current.Remove(unregistered);
        Assert.Equal(-1, unregistered.RegistryIndex);
        Assert.Equal(new HashSet<Renderable>([all[1], all[3], all[4]]), Registered().ToHashSet());

        all[2].SceneObject.SetActive(true);
        all[5].Enabled = true;
        RenderRegistry.Current.Add(all[5]);
        Assert.Equal(new HashSet<Renderable>([all[1], all[2], all[3], all[4], all[5]]), Registered().ToHashSet());
        Assert.Equal(5, RenderRegistry.Current.Renderables.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderRegistry.Current.Renderables[5]);
    }

    [Fact]
    public void ManyRenderersSwitchedOffAndOnCostNothingOnceTheirPlacesExist()
    {
        var root = new SceneObject("root");
        for (int i = 0; i < 3000; i++) new SceneObject($"r{i}", root.Transform).AddComponent<MeshRenderer>();
        root.SetActive(false);
        root.SetActive(true);
        // A switch-off and on that allocated would do so every time; one round may carry a runtime one-off.
        int countOff = -1;
        SteadyAllocations.AssertNone(4, _ =>
        {
            root.SetActive(false);
            countOff = RenderRegistry.Current.Renderables.Count;
            root.SetActive(true);
        });
        Assert.Equal(0, countOff);
        Assert.Equal(3000, Registered().Count);
    }
}
