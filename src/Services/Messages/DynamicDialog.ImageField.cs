using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Graphics;

namespace Brimlo.Services.Messages;

public sealed partial class DynamicDialog
{
    /// <summary>
    /// One picture slot: the slot object (shown or hidden as a whole), its plain image on the child "Image" and
    /// its distance-field image on the child "SDF". A slot over no object ignores every call.
    /// </summary>
    public sealed class ImageField
    {
        public readonly SceneObject? obj;
        public readonly Image? img;
        public readonly SdfImage? sdf;

        public ImageField(Transform? slot)
        {
            if (slot is null) return;
            obj = slot.SceneObject;
            img = slot.Find("Image")?.SceneObject.GetComponent<Image>();
            sdf = slot.Find("SDF")?.SceneObject.GetComponent<SdfImage>();
            Clear();
        }

        /// <summary>Shows the sprite at the scale in the plain or the distance-field image; no sprite hides the slot.</summary>
        public void Set(Sprite? sprite, float scale, bool useSdf)
        {
            if (!EngineObject.IsAlive(obj)) return;
            var size = new Vector3(scale, scale, scale);
            if (EngineObject.IsAlive(img)) img!.Transform.LocalScale = size;
            if (EngineObject.IsAlive(sdf)) sdf!.Transform.LocalScale = size;
            if (!EngineObject.IsAlive(sprite))
            {
                obj!.SetActive(false);
                return;
            }
            if (EngineObject.IsAlive(img))
            {
                img!.Enabled = !useSdf;
                img.Sprite = sprite;
            }
            if (EngineObject.IsAlive(sdf))
            {
                sdf!.Enabled = useSdf;
                sdf.Sprite = sprite;
            }
            obj!.SetActive(true);
        }

        /// <summary>Hides the slot (scale 1).</summary>
        public void Clear() => Set(null, 1f, true);

        /// <summary>Whether the slot is shown now.</summary>
        public bool Shown => EngineObject.IsAlive(obj) && obj!.ActiveSelf;
    }
}
