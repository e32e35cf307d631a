using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Screens;

namespace Brimlo.UI.Building;

/// <summary>
/// A modal popup over a dimmed screen: a title, a message and a row of option buttons; option i closes the popup
/// with result i, the back key with <see cref="DismissResult"/>. It is built hidden, with the kit's open and close
/// animation; open it with <see cref="PopupDialog.Show(Action{int})"/> on the <see cref="PopupDialog"/> at its root.
/// </summary>
public sealed class PopupNode(string name, string title, string message, params string[] options) : UINode(name)
{
    public string Title { get; init; } = title;
    public string Message { get; init; } = message;
    public string[] Options { get; init; } = options;
    public int DismissResult { get; init; } = -1;
    public float PanelWidth { get; init; } = 520;
    public float PanelHeight { get; init; } = 300;

    /// <summary>Report the result when the close starts rather than when its animation has ended.</summary>
    public bool ImmediateResult { get; init; }

    protected override void Fill(RectTransform rt)
    {
        var dim = rt.SceneObject.AddComponent<Image>();
        ((UIColor)"Dialog.Dim").ApplyTo(dim);
        var panel = new PanelNode("Panel")
        {
            Place = Placement.Centered(PanelWidth, PanelHeight),
            Color = "Dialog.Panel",
            Radius = 22,
            Shadow = true,
            Children =
            {
                new PanelNode("Header") { Place = Placement.Top(8, 0, 22), Color = "Dialog.Header", Radius = 4 },
                new LabelNode("Title", Title) { Place = Placement.Top(56, 22, 24), Size = 32, Bold = true, Color = "Dialog.Title", Shadow = true },
                new LabelNode("Message", Message) { Place = Placement.Stretch(32, 96, 32, 84), Size = 22, Color = "Dialog.Body" },
                new PanelNode("Options")
                {
                    Place = Placement.Bottom(60, 24, 28),
                    Arrange = Arrange.Row,
                    Spacing = 16,
                    Padding = new RectOffset(0, 0, 0, 0),
                    Children = Options.Select((o, i) => (UINode)new ButtonNode($"Option {i}", o)
                    {
                        Color = i == Options.Length - 1 ? "Dialog.Button" : "Dialog.Dismiss",
                        TextColor = "Dialog.ButtonText",
                        Flexible = 1,
                    }).ToList(),
                },
            },
        };
        panel.Build(rt);
    }

    protected override void Finish(RectTransform rt)
    {
        // Built inactive, so the popup's own start runs when it is first shown, with its fields set.
        rt.SceneObject.SetActive(false);
        var popup = rt.SceneObject.AddComponent<PopupDialog>();
        popup.dismissIdx = DismissResult;
        popup.immediateResult = ImmediateResult;
        var buttons = rt.Find("Panel/Options")!.SceneObject.GetComponentsInChildren<Button>(true);
        for (int i = 0; i < buttons.Length; i++)
        {
            int result = i;
            buttons[i].OnClick.AddListener(() => popup.DismissWithResult(result));
        }
        popup.firstSelected = buttons.Length > 0 ? buttons[^1] : null;
        PopupAnimation.AddTo(popup);
    }
}
