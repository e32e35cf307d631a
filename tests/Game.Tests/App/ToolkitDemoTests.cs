/*
 * Plays the toolkit demo through a scripted input source, without a window, and reads the outcome
 * from the event system's selection and from the texts on the canvas. The constructor puts the
 * scripted source in place on a fresh world. The test then changes the input and calls Tick by
 * turns, since a change has no effect until a frame has run.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Host;
using Brimlo.Game.App;

namespace Brimlo.Game.Tests.App;

public class ToolkitDemoTests : IDisposable
{
    private readonly ScriptedInput input = new();

    public ToolkitDemoTests()
    {
        World.Reset();
        Input.Source = input;
    }

    public void Dispose()
    {
        // This flag is static and outlives the world, so resetting the world would not put it
        // back.
        Global.autoDeselectWhenNotTouching = true;
        World.Reset();
    }

    /// <summary>
    /// Input is sampled before the world steps, so components meet the scripted change in the same
    /// frame.
    /// </summary>
    private static void Tick() { Input.Update(); World.Current.Step(1 / 60f); }

    [Fact]
    public void The_menu_button_answers_the_mouse_and_the_keyboard()
    {
        var canvas = ToolkitDemo.Build();
        var presses = canvas.Transform.Get("Panel/Presses").SceneObject.GetComponent<RichText>()!;
        Tick();
        Assert.Equal("Play", EventSystem.Current!.CurrentSelected?.Name);

        input.Press(KeyCode.Return); Tick();
        input.Release(KeyCode.Return); Tick();
        Assert.Equal("Pressed once", presses.Value);

        // The click has to land on the Play button, so moving that button in the demo's layout
        // means changing this point too.
        var play = new Vector2(1040, 547);
        input.MoveMouse(play); Tick();
        input.MouseDown(0, play); Tick();
        input.MouseUp(0); Tick();
        Assert.Equal("Pressed 2 times", presses.Value);

        // Down goes on to the slider, whose value the arrows then change.
        input.Press(KeyCode.DownArrow); Tick();
        input.Release(KeyCode.DownArrow); Tick();
        Assert.Equal("Volume", EventSystem.Current.CurrentSelected?.Name);
        input.Press(KeyCode.RightArrow); Tick();
        input.Release(KeyCode.RightArrow); Tick();
        Assert.Equal("Volume 80%", canvas.Transform.Get("Panel/Volume Label").SceneObject.GetComponent<RichText>()!.Value);
        foreach (var expected in new[] { "Sound", "Level 1", "Level 2" })
        {
            input.Press(KeyCode.DownArrow); Tick();
            input.Release(KeyCode.DownArrow); Tick();
            Assert.Equal(expected, EventSystem.Current.CurrentSelected?.Name);
        }
    }
}
