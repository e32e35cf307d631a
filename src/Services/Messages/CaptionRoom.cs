using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.Services.Messages;

/// <summary>
/// On a button's picture slot: while the slot is shown, the button's caption moves right to make room for it, so
/// picture and caption never overlap; hidden, the caption spans the button again.
/// </summary>
public sealed class CaptionRoom : Component
{
    public RectTransform? caption;
    public float inset = 12;
    public float room = 40;

    protected override void OnEnable() => Place(inset + room);

    protected override void OnDisable() => Place(inset);

    private void Place(float left)
    {
        if (IsAlive(caption)) caption!.Stretch(left, 0, inset, 0);
    }
}
