/*
 * Drives the Gamepad layer with scripted controllers, remotes and touches, and checks both its
 * static queries and the settings it writes into KelmorStandaloneInputModule. The constructor
 * switches off the stock module, adds the one under test and then creates the layer. Most tests
 * then change a device and run frames before they read a result, because the layer picks up input
 * as frames pass. Static settings and events are put back by Dispose or by a finally block.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Input;
using Brimlo.UI.Testing;
using Axis = Brimlo.UI.Input.Gamepad.Axis;

namespace Brimlo.UI.Tests.Input;

[Collection(UICollection.Name)]
public class GamepadTests : IDisposable
{
    private readonly ScreenScript s = new();
    private readonly KelmorStandaloneInputModule module;
    private readonly Gamepad layer;
    /// <summary>
    /// Read by the initializer, which runs before the constructor body replaces the delegate, so
    /// Dispose can restore the earlier one.
    /// </summary>
    private readonly Func<bool> previousTv = Gamepad.usingAndroidTV;

    public GamepadTests()
    {
        Gamepad.usingAndroidTV = () => false;
        // With the stock module off, only the module under test turns input into UI events.
        s.Events.GetComponent<StandaloneInputModule>()!.Enabled = false;
        module = s.Events.SceneObject.AddComponent<KelmorStandaloneInputModule>();
        layer = Gamepad.Create(new SceneObject("Host"));
    }

    public void Dispose()
    {
        Gamepad.usingAndroidTV = previousTv;
        s.Dispose();
    }

    [Fact]
    public void Without_the_layer_every_query_answers_no_gamepad()
    {
        EngineObject.Destroy(layer.SceneObject);
        // The queries are read after a frame has passed since the Destroy. With no layer left they
        // answer false, zero or null and do not throw.
        s.Frames();
        Assert.False(Gamepad.UsingGamepad());
        Assert.False(Gamepad.GetButtonDown(Gamepad.Button.BACK));
        Assert.Equal(0, Gamepad.GetAxis(Axis.L_JOYSTICK_X));
        Assert.Null(Gamepad.GetFirstButtonForNavigation());
    }

    // Key codes per button in touch mode, on a remote and on a controller (316: unbound).
    [Theory]
    [InlineData(Gamepad.Button.UP, 316, 273, 316)]
    [InlineData(Gamepad.Button.DOWN, 316, 274, 316)]
    [InlineData(Gamepad.Button.LEFT, 316, 276, 316)]
    [InlineData(Gamepad.Button.RIGHT, 316, 275, 316)]
    [InlineData(Gamepad.Button.ACTION, 316, 271, 330)]
    [InlineData(Gamepad.Button.BACK, 27, 27, 331)]
    [InlineData(Gamepad.Button.CAMERA, 316, 316, 333)]
    [InlineData(Gamepad.Button.MENU, 319, 319, 319)]
    [InlineData(Gamepad.Button.SCREENSHOT, 316, 316, 332)]
    public void Every_key_map_binds_its_buttons_to_the_device_keys(Gamepad.Button button, int touch, int remote, int controller)
    {
        // The enum value is the index into all three maps, so reordering the buttons or a single
        // map would bind the wrong keys.
        int b = (int)button;
        Assert.Equal(
            (touch, remote, controller),
            ((int)Gamepad.keyMappingsAndroid[b], (int)Gamepad.keyMappingsAndroidRemote[b], (int)Gamepad.keyMappingsAndroidController[b]));
    }

    [Fact]
    public void A_controller_in_use_reads_its_sticks_with_y_inverted_and_sets_submit_to_its_first_button()
    {
        var pad = s.Input.ConnectGamepad("Wireless Controller");
        // The button press and the two frames come first because the test needs the controller to
        // be in use, and not merely connected, before it reads the sticks.
        pad[GamepadButton.South] = true;
        s.Frames(2);
        Assert.True(Gamepad.UsingGamepad());
        Assert.Equal("wireless controller", layer.DeviceName);
        pad[GamepadAxis.LeftX] = 0.8f;
        pad[GamepadAxis.LeftY] = 0.6f;
        s.Frames();
        Assert.Equal(0.8f, Gamepad.GetAxis(Axis.L_JOYSTICK_X), 3);
        Assert.Equal(-0.6f, Gamepad.GetAxis(Axis.L_JOYSTICK_Y), 3);
        // The submit button name has to be null for the module to look at submitButtonKC at all.
        // In the same way the null navigation pad leaves movement to the named stick axes.
        Assert.Null(module.submitButton);
        Assert.Equal(KeyCode.JoystickButton0, module.submitButtonKC);
        Assert.Null(module.navigationPad);
        Assert.Equal("X axis", module.horizontalAxis);

        // A touch returns to touch mode in the same frame.
        s.Input.TouchDown(0, new Vector2(100, 100));
        s.Frames();
        Assert.False(Gamepad.UsingGamepad());
        // Leaving gamepad mode also takes the stick axis away from the module, so a stick no
        // longer steers the UI.
        Assert.Null(module.horizontalAxis);
    }

    [Fact]
    public void A_remote_steers_with_the_arrows_as_its_pad_and_enter_as_submit()
    {
        s.Input.ConnectGamepad("Android TV Remote");
        s.Input.Press(KeyCode.RightArrow);
        s.Frames(2);
        Assert.Equal("android tv remote", layer.DeviceName);
        Assert.Equal(1, Gamepad.GetAxis(Axis.D_PAD_X));
        // The right arrow is still held, so the two directions cancel out: 1 - 1 = 0.
        s.Input.Press(KeyCode.LeftArrow);
        s.Frames();
        Assert.Equal(0, Gamepad.GetAxis(Axis.D_PAD_X));
        Assert.Equal(KeyCode.KeypadEnter, module.submitButtonKC);
        // The module reads this array by position, so the order up, down, left, right is part of
        // the contract.
        Assert.Equal([KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow], module.navigationPad!.Take(4));
    }

    [Fact]
    public void Buttons_link_left_to_right_by_their_x_and_a_second_one_at_the_same_x_is_left_out()
    {
        // The x positions are out of order so that the links must come from sorting and not from
        // the array. Sorted, they give 10, 20, 30, 40, with one 20 left over.
        var buttons = new[] { 30, 10, 20, 20, 40 }.Select((x, i) =>
        {
            var b = new ButtonNode($"B{i}", "") { Place = Placement.At(Vector2.Zero, new Vector2(5, 5), new Vector2(x, 100)) }.Build(s.Canvas);
            return b.SceneObject.GetComponent<Brimlo.Engine.Toolkit.Button>()!;
        }).ToArray();
        Gamepad.LinkButtonsHorizontally(buttons);
        Assert.Same(buttons[2], buttons[1].Navigation.SelectOnRight); // 10 → 20
        Assert.Same(buttons[0], buttons[2].Navigation.SelectOnRight); // 20 → 30
        Assert.Same(buttons[4], buttons[0].Navigation.SelectOnRight); // 30 → 40
        // This is the later of the two buttons at x 20. It gets no link, and its navigation stays
        // automatic as if it had not been passed in.
        Assert.Null(buttons[3].Navigation.SelectOnRight);
        Assert.Equal(NavigationMode.Automatic, buttons[3].Navigation.Mode);
    }

    [Fact]
    public void The_hidden_sequence_advances_on_releases_and_a_wrong_direction_starts_it_again()
    {
        // Listening is a static switch, so the finally block turns it off again along with
        // removing the handler.
        Gamepad.bListenForKelmorSecretCode = true;
        int raised = 0;
        void Count() => raised++;
        Gamepad.OnKelmorSecretCodeCode += Count;
        try
        {
            s.Input.ConnectGamepad("Android TV Remote");
            var keys = new Dictionary<char, KeyCode> { ['0'] = KeyCode.UpArrow, ['1'] = KeyCode.DownArrow, ['2'] = KeyCode.LeftArrow, ['3'] = KeyCode.RightArrow };
            // Press and release each get a frame of their own, since a key that goes down and up
            // between two frames would give the layer no release to advance on.
            void Enter(string code) { foreach (var c in code) { s.Input.Press(keys[c]); s.Frames(); s.Input.Release(keys[c]); s.Frames(); } }
            // The first half of the sequence, after which a right (3) is due. The down (1) that
            // follows breaks it, so only the full run of eight afterwards raises the event, once.
            Enter("3120");
            Enter("1"); // wrong: back to the start
            Enter("31203012");
            Assert.Equal(1, raised);
        }
        finally
        {
            Gamepad.OnKelmorSecretCodeCode -= Count;
            Gamepad.bListenForKelmorSecretCode = false;
        }
    }
}
