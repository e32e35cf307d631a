using System.Numerics;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Tests.Core;
using Brimlo.Engine.Toolkit;

namespace Brimlo.Engine.Tests.Toolkit;

/// <summary>A fresh world with an overlay canvas at a known screen size and scripted input.</summary>
public abstract class UITest : WorldTest
{
    protected readonly ScriptedInput Script = new();
    protected readonly Canvas Canvas;

    // The world reset of each test puts the screen size and the input source back.
    protected UITest()
    {
        Input.Source = Script;
        Canvas = Canvas.Create("Canvas");
    }

    protected static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 position = default, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent, () => new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot ?? new Vector2(0.5f); rt.SizeDelta = sizeDelta; rt.AnchoredPosition = position;
        return rt;
    }

    protected T Add<T>(string name, Vector2 center, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        var rt = Rect(name, parent ?? Canvas.Transform, Vector2.Zero, Vector2.Zero, size, center);
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>One frame with input read first (as the hosts do).</summary>
    protected static void Tick(float dt = 1f / 60f) { Input.Update(); World.Current.Step(dt); }
}

public class LayoutTests : UITest
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Stretched_and_point_anchors_follow_the_screen(int w, int h)
    {
        var stretched = Rect("Panel", Canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(-40, -20));
        var corner = Rect("Badge", Canvas.Transform, Vector2.One, Vector2.One, new Vector2(100, 50), new Vector2(-10, -10), pivot: Vector2.One);
        Screen.SetSize(w, h);
        Canvas.ForceUpdateCanvases();

        var r = stretched.WorldRect();
        Assert.Equal(new Rect(20, 10, w - 40, h - 20), r);
        var b = corner.WorldRect();
        Assert.Equal(new Rect(w - 110, h - 60, 100, 50), b);
    }

    [Fact]
    public void Scale_factor_keeps_canvas_units_on_screen_pixels()
    {
        Canvas.ScaleFactor = 2f;
        var centre = Rect("Box", Canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 100));
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(640, 360), Canvas.RectTransform.Rect.Size);
        Assert.Equal(new Rect(540, 260, 200, 200), centre.WorldRect());
    }

    [Fact]
    public void A_turned_and_scaled_rectangle_has_turned_corners_and_hit_area()
    {
        var rt = Rect("Bar", Canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(200, 20), new Vector2(400, 300));
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        rt.LocalScale = new Vector3(2, 1, 1);
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var r = rt.WorldRect();
        Assert.Equal(390, r.X, 3); Assert.Equal(100, r.Y, 3); Assert.Equal(20, r.Width, 3); Assert.Equal(400, r.Height, 3);
        Assert.True(rt.ContainsScreenPoint(new Vector2(400, 480)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(480, 300)));
    }

    [Fact]
    public void Layout_groups_size_their_children()
    {
        var column = Rect("Column", Canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(200, 300), new Vector2(100, 150));
        var v = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(10, 10, 10, 10);
        v.Spacing = 5;
        v.ChildForceExpandHeight = false;
        var items = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            items[i] = Rect("Item" + i, column, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            items[i].SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        }
        Canvas.ForceUpdateCanvases();
        for (int i = 0; i < 3; i++)
        {
            var r = items[i].WorldRect();
            Assert.Equal(180, r.Width, 3);
            Assert.Equal(40, r.Height, 3);
            Assert.Equal(300 - 10 - i * 45 - 40, r.Y, 3);
            Assert.Equal(10, r.X, 3);
        }

        // A grid with a fixed column count and a fitter sizing the grid to its rows.
        var gridRt = Rect("Grid", Canvas.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(220, 0), Vector2.Zero, pivot: new Vector2(0, 1));
        var grid = gridRt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(20, 10);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 2;
        gridRt.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => Rect("Cell" + i, gridRt, Vector2.Zero, Vector2.Zero, Vector2.Zero)).ToArray();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(50 * 3 + 10 * 2, gridRt.Rect.Height, 3);
        Assert.Equal(new Rect(120, 720 - 110, 100, 50), cells[3].WorldRect());
        Assert.Equal(new Rect(0, 720 - 170, 100, 50), cells[4].WorldRect());

        // Hiding a child is noticed without being told and the rest close up.
        cells[0].SceneObject.SetActive(false);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(50 * 2 + 10, gridRt.Rect.Height, 3);
        Assert.Equal(new Rect(0, 720 - 50, 100, 50), cells[1].WorldRect());
    }

    [Fact]
    public void Wrapped_text_gives_the_column_its_height()
    {
        var column = Rect("Column", Canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(120, 0), new Vector2(60, 300));
        column.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var label = Rect("Label", column, Vector2.Zero, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Value = "one two three four five six seven";
        Canvas.ForceUpdateCanvases();
        Assert.True(label.LineCount >= 3);
        Assert.Equal(label.Font.LineHeight(20) * label.LineCount, column.Rect.Height, 2);
    }
}

public class GraphicTests : UITest
{
    private static float Area(VertexHelper vh)
    {
        float a = 0;
        var v = vh.Vertices; var idx = vh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var p0 = v[idx[i]].Position; var p1 = v[idx[i + 1]].Position; var p2 = v[idx[i + 2]].Position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) / 2;
        }
        return a;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f)]
    [InlineData(FillMethod.Vertical, 0.6f)]
    [InlineData(FillMethod.Radial90, 0.5f)]
    [InlineData(FillMethod.Radial180, 0.5f)]
    [InlineData(FillMethod.Radial360, 0.125f)]
    [InlineData(FillMethod.Radial360, 0.75f)]
    [InlineData(FillMethod.Radial360, 0f)]
    [InlineData(FillMethod.Radial360, 1f)]
    public void Filled_images_cover_their_fraction(FillMethod method, float amount)
    {
        var img = Add<Image>("Bar", new Vector2(200, 200), new Vector2(100, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = amount;
        // Fractions whose area is known exactly: a radial half reaches the far corner (or edge) and cuts the
        // square in two; eighths and quarters of a full turn cut it into equal triangles.
        Assert.Equal(10000 * amount, Area(img.GetMesh()), 1);
    }

    [Fact]
    public void Fill_amount_is_clamped_and_a_sliced_bar_is_cut_along_its_axis()
    {
        var img = Add<Image>("Bar", new Vector2(200, 200), new Vector2(200, 40));
        img.FillAmount = 3f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);

        var tex = new Texture2D(32, 32);
        img.Sprite = Sprite.Create(tex, new RectF(0, 0, 32, 32), new Vector2(0.5f), 100, new Vector4(8, 8, 8, 8));
        img.Type = ImageType.Sliced;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.5f;
        var mesh = img.GetMesh();
        float maxX = float.MinValue;
        foreach (var v in mesh.Vertices) maxX = MathF.Max(maxX, v.Position.X);
        Assert.Equal(0f, maxX, 3); // the rectangle runs -100..100 about its pivot
        Assert.Equal(200 * 40 * 0.5f, Area(mesh), 1);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_and_ignore_parent_groups_starts_again()
    {
        var outer = Rect("Outer", Canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Rect("Inner", outer, Vector2.Zero, Vector2.One, Vector2.Zero);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        innerGroup.Interactable = false;
        var deep = Rect("Deep", inner, Vector2.Zero, Vector2.One, Vector2.Zero);
        deep.SceneObject.AddComponent<Image>();

        CanvasGroup.Combined(deep.SceneObject, out float alpha, out bool interactable, out _);
        Assert.Equal(0.25f, alpha);
        Assert.False(interactable);

        innerGroup.IgnoreParentGroups = true;
        CanvasGroup.Combined(deep.SceneObject, out alpha, out interactable, out _);
        Assert.Equal(0.5f, alpha);

        // The drawn vertices carry the combined alpha.
        Time.FrameCount++;
        UIToolkit.DrawFrame();
        var cmd = Draw2D.Queue.Commands.ToArray().Single(c => c.Kind == Batch2D.Kind.Geometry);
        Assert.InRange(Draw2D.Queue.VertexSpan[cmd.VertexStart].Color.A, 126, 129);
    }

    [Fact]
    public void Rich_text_tags_style_runs_and_unknown_tags_stay_as_text()
    {
        var t = Add<RichText>("Label", new Vector2(300, 300), new Vector2(600, 100));
        t.FontSize = 20;
        t.Value = "a <b>bold</b> <color=#ff0000>red</color> <size=200%>big</size> <3 <wave>";
        Assert.Equal("a bold red big <3 <wave>", t.ShownText);
        t.LetterCase = LetterCase.Upper;
        Assert.Equal("A BOLD RED BIG <3 <WAVE>", t.ShownText);

        Time.FrameCount++;
        UIToolkit.DrawFrame();
        var texts = Draw2D.Queue.Commands.ToArray().Where(c => c.Kind == Batch2D.Kind.Text).ToList();
        Assert.Contains(texts, c => c.Text == "BOLD" && ReferenceEquals(c.Font, Font.DefaultBold));
        Assert.Contains(texts, c => c.Text == "RED" && c.Color == new Color(1, 0, 0));
        Assert.Contains(texts, c => c.Text == "BIG" && c.Size == 40);
    }

    [Fact]
    public void Text_given_as_characters_lays_out_like_a_string_and_setting_a_changing_number_allocates_nothing()
    {
        var t = Add<RichText>("Label", new Vector2(300, 300), new Vector2(600, 100));
        t.SetValue("a <b>bold</b> end");
        Assert.Equal("a bold end", t.ShownText);
        Assert.Equal("a <b>bold</b> end", t.Value);
        t.Value = "plain";
        Assert.Equal("plain", t.ShownText);
        t.SetValue("1,234");
        Assert.Equal(("1,234", "1,234"), (t.ShownText, t.Value));
        // The label's characters are reused for every number (longer ones included, once grown), and so are its
        // layout and the 2D queue's text when it is drawn each frame.
        t.SetValue("0000000000000000");
        Time.FrameCount++;
        UIToolkit.DrawFrame();
        var digits = new char[16];
        SteadyAllocations.AssertNone(200, i =>
        {
            (i * 7919).TryFormat(digits, out int n, "N0", System.Globalization.CultureInfo.InvariantCulture);
            t.SetValue(digits.AsSpan(0, n));
            Time.FrameCount++;
            UIToolkit.DrawFrame();
        });
        var shown = (199 * 7919).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(shown, t.ShownText);
        var queued = Draw2D.Queue.Commands.ToArray().Single(c => c.Kind == Batch2D.Kind.Text);
        Assert.Equal(shown, queued.Text);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_truncation_drops_lines()
    {
        var t = Add<Text>("Label", new Vector2(300, 300), new Vector2(200, 60));
        t.Value = "Fit this text";
        t.BestFit = true;
        t.MinSize = 8; t.MaxSize = 80;
        float s = t.ShownSize;
        Assert.InRange(s, 8, 80);
        Assert.True(t.Font.MeasureWidth("Fit this text", s) <= 200 || t.LineCount > 1);
        Assert.True(t.TextSize.Y <= 60.01f);

        t.BestFit = false;
        t.FontSize = 20;
        t.Value = "1\n2\n3\n4\n5\n6";
        Assert.Equal((int)(60 / t.Font.LineHeight(20)), t.LineCount);
    }
}

public class EventTests : UITest
{
    private readonly EventSystem events;

    public EventTests() { events = EventSystem.Create(); }

    private void Click(Vector2 at)
    {
        Script.MoveMouse(at); Tick();
        Script.MouseDown(0, at); Tick();
        Script.MouseUp(0); Tick();
    }

    [Fact]
    public void A_click_reaches_only_the_top_most_raycast_target()
    {
        var below = Add<Button>("Below", new Vector2(300, 300), new Vector2(200, 100));
        below.SceneObject.AddComponent<Image>();
        var above = Add<Button>("Above", new Vector2(300, 300), new Vector2(100, 50));
        above.SceneObject.AddComponent<Image>();
        var decoration = Add<Image>("Decoration", new Vector2(300, 300), new Vector2(40, 40));
        decoration.RaycastTarget = false;
        int b = 0, a = 0;
        below.OnClick.AddListener(() => b++);
        above.OnClick.AddListener(() => a++);

        Click(new Vector2(300, 300));
        Assert.Equal((1, 0), (a, b));
        Click(new Vector2(220, 300));
        Assert.Equal((1, 1), (a, b));

        // A group that is not interactable stops its buttons; one that does not block raycasts lets clicks through.
        var g = above.SceneObject.AddComponent<CanvasGroup>();
        g.Interactable = false;
        Click(new Vector2(300, 300));
        Assert.Equal((1, 1), (a, b));
        g.BlocksRaycasts = false;
        Click(new Vector2(300, 300));
        Assert.Equal((1, 2), (a, b));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_one_click()
    {
        var button = Add<Button>("Button", new Vector2(300, 300), new Vector2(200, 100));
        button.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Script.MoveMouse(new Vector2(300, 300)); Tick();
        Script.Click(0); Tick(); Tick(); Tick();
        Assert.Equal(1, clicks);
        // Two taps between the same two frames are two clicks.
        Script.Click(0).Click(0); Tick(); Tick(); Tick(); Tick(); Tick();
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_tap_clicks_and_a_touch_that_drags_away_does_not()
    {
        var button = Add<Button>("Button", new Vector2(300, 300), new Vector2(200, 100));
        button.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Script.TouchDown(1, new Vector2(300, 300)); Tick();
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Script.TouchUp(1); Tick(); Tick();
        Assert.Equal(1, clicks);

        // Released outside the button: no click.
        Script.TouchDown(2, new Vector2(300, 300)); Tick();
        Script.TouchMove(2, new Vector2(600, 600)); Tick();
        Script.TouchUp(2); Tick(); Tick();
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
    }

    [Fact]
    public void The_joystick_reports_deflection_within_its_reach_and_centres_on_release()
    {
        var stick = Add<OnScreenJoystick>("Stick", new Vector2(200, 200), new Vector2(200, 200));
        stick.SceneObject.AddComponent<Image>();
        var knob = Rect("Knob", stick.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(60, 60));
        stick.Handle = knob;
        Script.TouchDown(3, new Vector2(250, 200)); Tick();
        Assert.Equal(new Vector2(0.5f, 0), stick.Direction);
        Script.TouchMove(3, new Vector2(200, -500)); Tick();
        Assert.Equal(-1f, stick.Vertical, 4);
        Assert.Equal(0f, stick.Horizontal, 4);
        Assert.Equal(new Vector2(0, -100), knob.AnchoredPosition);
        Script.TouchUp(3); Tick();
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }

    [Fact]
    public void Keyboard_moves_between_buttons_and_submit_clicks()
    {
        var top = Add<Button>("Top", new Vector2(300, 400), new Vector2(200, 60));
        var middle = Add<Button>("Middle", new Vector2(300, 300), new Vector2(200, 60));
        var bottom = Add<Button>("Bottom", new Vector2(300, 200), new Vector2(200, 60));
        var right = Add<Button>("Right", new Vector2(600, 300), new Vector2(200, 60));
        foreach (var btn in new[] { top, middle, bottom, right }) btn.SceneObject.AddComponent<Image>();
        events.FirstSelected = top.SceneObject;
        int clicks = 0;
        bottom.OnClick.AddListener(() => clicks++);
        Tick();

        void Key(KeyCode k) { Script.Press(k); Tick(); Script.Release(k); Tick(); }
        if (events.CurrentSelected is null) Key(KeyCode.DownArrow); // the first press selects the first object
        Assert.Same(top.SceneObject, events.CurrentSelected);
        Key(KeyCode.DownArrow);
        Assert.Same(middle.SceneObject, events.CurrentSelected);
        Key(KeyCode.RightArrow);
        Assert.Same(right.SceneObject, events.CurrentSelected);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.DownArrow);
        Assert.Same(bottom.SceneObject, events.CurrentSelected);
        Key(KeyCode.Return);
        Assert.Equal(1, clicks);

        // Explicit navigation goes where it is told, even past nearer buttons.
        bottom.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnUp = top };
        Key(KeyCode.UpArrow);
        Assert.Same(top.SceneObject, events.CurrentSelected);
    }

    private ScrollRect List(out RectTransform content)
    {
        var view = Rect("View", Canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(300, 300));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        content = Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1000), Vector2.Zero, pivot: new Vector2(0.5f, 1));
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }

    [Fact]
    public void Dragging_moves_the_content_and_it_springs_back_inside()
    {
        var scroll = List(out var content);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Script.MoveMouse(new Vector2(300, 250)); Tick();
        Script.MouseDown(0, new Vector2(300, 250)); Tick();
        for (int i = 1; i <= 10; i++) { Script.MoveMouse(new Vector2(300, 250 + i * 10)); Tick(); }
        Assert.True(scroll.IsDragging);
        Assert.Equal(90, content.AnchoredPosition.Y, 1); // the drag starts once past the 10-pixel threshold
        Script.MouseUp(0); Tick();
        Assert.False(scroll.IsDragging);
        for (int i = 0; i < 120; i++) Tick();
        Assert.True(content.AnchoredPosition.Y > 100, "inertia carries the content on after release");
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);

        // Pulled past the top, elastic content comes back to rest at the edge.
        scroll.VerticalNormalizedPosition = 1;
        Script.MoveMouse(new Vector2(300, 350)); Tick();
        Script.MouseDown(0, new Vector2(300, 350)); Tick();
        for (int i = 1; i <= 10; i++) { Script.MoveMouse(new Vector2(300, 350 - i * 10)); Tick(); }
        Assert.True(content.AnchoredPosition.Y < 0 && content.AnchoredPosition.Y > -100, "rubber band: moves less than the pointer");
        Script.MouseUp(0); Tick();
        for (int i = 0; i < 120; i++) Tick();
        Assert.Equal(0, content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_edges()
    {
        var scroll = List(out var content);
        scroll.Movement = ScrollRect.MovementType.Clamped;
        Script.MoveMouse(new Vector2(300, 300)); Tick();
        Script.Scroll(new Vector2(0, -2)); Tick();
        Assert.Equal(2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 2);
        Script.Scroll(new Vector2(0, 100)); Tick();
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_whole_numbers_round()
    {
        var sliderRt = Rect("Slider", Canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(200, 20), new Vector2(300, 300));
        var slider = sliderRt.SceneObject.AddComponent<Slider>();
        sliderRt.SceneObject.AddComponent<Image>();
        var fill = Rect("Fill", sliderRt, Vector2.Zero, Vector2.One, Vector2.Zero);
        slider.FillRect = fill;
        slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        Script.MoveMouse(new Vector2(250, 300)); Tick();
        Script.MouseDown(0, new Vector2(250, 300)); Tick();
        Assert.Equal(2, slider.Value); // 50 of 200 is 2.5, rounded to even
        Script.MoveMouse(new Vector2(380, 300)); Tick();
        Assert.Equal(9, slider.Value);
        Script.MouseUp(0); Tick();
        Assert.Equal(new List<float> { 2, 9 }.Count, seen.Count);
        Assert.Equal(0.9f, fill.AnchorMax.X, 3);
    }
}

public class FrameCostTests : UITest
{
    [Fact]
    public void A_frame_where_nothing_changed_allocates_nothing()
    {
        Renderer.Attach(World.Current);
        var list = Rect("List", Canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        list.SceneObject.AddComponent<RectMask>();
        var column = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandHeight = false;
        for (int i = 0; i < 60; i++)
        {
            var row = Rect("Row", list, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            var img = row.SceneObject.AddComponent<Image>();
            img.Sprite = UISprites.RoundedPanel(6);
            img.Type = ImageType.Sliced;
            row.SceneObject.AddComponent<Button>();
            row.SceneObject.AddComponent<Outline>();
            var label = Rect("Label", row, Vector2.Zero, Vector2.One, Vector2.Zero).SceneObject.AddComponent<RichText>();
            label.Value = $"<b>Row</b> {i}";
            label.SceneObject.AddComponent<Shadow>();
            var bar = Rect("Bar", row, Vector2.Zero, new Vector2(0.5f, 0.2f), Vector2.Zero).SceneObject.AddComponent<Image>();
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Radial360;
            bar.FillAmount = i / 60f;
        }
        for (int i = 0; i < 5; i++) Frame();

        SteadyAllocations.AssertNone(20, _ => Frame());
        UIToolkit.DrawFrame();
        Assert.True(Draw2D.Queue.Commands.Length > 100, "the frames drew the rows");
    }

    [Fact]
    public void A_hidden_overlay_prepared_ahead_is_drawn_the_first_time_from_what_was_made()
    {
        Renderer.Attach(World.Current);
        (SceneObject Root, Image Card, RichText Caption) Overlay(string name)
        {
            var root = Rect(name, Canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero);
            var card = Rect("Card", root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 200)).SceneObject.AddComponent<Image>();
            card.Sprite = UISprites.RoundedPanel(16);
            card.Type = ImageType.Sliced;
            card.SceneObject.AddComponent<Shadow>();
            card.SceneObject.AddComponent<Outline>();
            // The caption is written when the overlay is shown, as a crash's is.
            var caption = Rect("Caption", card.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero).SceneObject.AddComponent<RichText>();
            caption.SceneObject.AddComponent<Shadow>();
            root.SceneObject.SetActive(false);
            return (root.SceneObject, card, caption);
        }
        var plain = Overlay("Plain");
        var prepared = Overlay("Prepared");
        UIToolkit.Prepare(prepared.Root);
        for (int i = 0; i < 3; i++) Frame();

        long FirstDraw((SceneObject Root, Image Card, RichText Caption) overlay)
        {
            overlay.Caption.Value = "Shattered!";
            overlay.Root.SetActive(true);
            Time.FrameCount++;
            long before = GC.GetAllocatedBytesForCurrentThread();
            UIToolkit.DrawFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            overlay.Root.SetActive(false);
            return bytes;
        }
        long plainBytes = FirstDraw(plain), preparedBytes = FirstDraw(prepared);
        // Unprepared, the first drawing builds the card's nine slices with their shadow and outline copies; prepared, it
        // refills the same mesh and lays the new caption out in the room it has.
        Assert.True(plainBytes > 10 * 1024, $"unprepared {plainBytes} B");
        Assert.Equal(0, preparedBytes);
        Assert.Equal(plain.Card.GetMesh().CurrentVertCount, prepared.Card.GetMesh().CurrentVertCount);
    }
}

public class FailureTests : UITest
{
    private sealed class BrokenGraphic : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh) => throw new InvalidOperationException("broken mesh");
    }

    [Fact]
    public void A_graphic_whose_mesh_throws_is_reported_and_the_others_still_draw()
    {
        Add<BrokenGraphic>("Broken", new Vector2(100, 100), new Vector2(50, 50));
        Add<Image>("Fine", new Vector2(300, 100), new Vector2(50, 50));
        Time.FrameCount++;
        UIToolkit.DrawFrame();
        Assert.Contains(Errors, e => e.Message == "broken mesh");
        Assert.Single(Draw2D.Queue.Commands.ToArray(), c => c.Kind == Batch2D.Kind.Geometry);
    }
}

public class TintFadeTests : UITest
{
    private (Button Button, Image Image) NewButton()
    {
        var rt = Rect("Button", Canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(200, 100), new Vector2(300, 300));
        var image = rt.SceneObject.AddComponent<Image>();
        return (rt.SceneObject.AddComponent<Button>(), image);
    }

    [Fact]
    public void A_state_change_fades_the_tint_over_its_time_and_a_new_one_starts_from_the_tint_shown()
    {
        var (button, image) = NewButton();
        var disabled = ColorBlock.Default.DisabledColor;
        button.Interactable = false;
        Frame(); Frame(); Frame(); // 0.05 s of the 0.1 s fade
        var midway = image.TransitionTint;
        Assert.NotEqual(Color.White, midway);
        Assert.NotEqual(disabled, midway);

        button.Interactable = true; // back to normal from where it stands
        Frame();
        Assert.NotEqual(Color.White, image.TransitionTint);
        for (int i = 0; i < 8; i++) Frame();
        Assert.Equal(Color.White, image.TransitionTint);

        // An instant change ends a fade under way: the fade no longer paints over it afterwards.
        image.CrossFadeColor(disabled, 0.1f, true, true);
        Frame();
        var red = new Color(1, 0, 0);
        image.CrossFadeColor(red, 0, true, true);
        for (int i = 0; i < 8; i++) Frame();
        Assert.Equal(red, image.TransitionTint);
    }

    [Fact]
    public void Fading_between_states_allocates_nothing()
    {
        var (button, _) = NewButton();
        for (int i = 0; i < 5; i++) Frame();
        SteadyAllocations.AssertNone(120, i =>
        {
            if (i % 4 == 0) button.Interactable = !button.Interactable;
            Frame();
        });
    }
}
