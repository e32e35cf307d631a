using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;

namespace Brimlo.Services.Messages;

public static partial class KelmorMessages
{
    /// <summary>A picture of a message: an address to fetch or a sprite in memory, drawn plain or as a distance field.</summary>
    public struct ImageInfo
    {
        public string? url;
        public Sprite? image;
        public bool sdf;
        public Color color;
        public float scale;

        public ImageInfo(string? url, bool sdf) : this(url, 1f, sdf, Color.White) { }
        public ImageInfo(string? url, float scale, bool sdf) : this(url, scale, sdf, Color.White) { }
        public ImageInfo(string? url, bool sdf, Color color) : this(url, 1f, sdf, color) { }

        public ImageInfo(string? url, float scale, bool sdf, Color color)
        {
            this.url = url;
            image = null;
            this.sdf = sdf;
            this.color = color;
            this.scale = scale;
        }

        public ImageInfo(Sprite? image, bool sdf) : this(image, 1f, sdf, Color.White) { }
        public ImageInfo(Sprite? image, float scale, bool sdf) : this(image, scale, sdf, Color.White) { }
        public ImageInfo(Sprite? image, bool sdf, Color color) : this(image, 1f, sdf, color) { }

        public ImageInfo(Sprite? image, float scale, bool sdf, Color color)
        {
            url = "";
            this.image = image;
            this.sdf = sdf;
            this.color = color;
            this.scale = scale;
        }

        /// <summary>
        /// Fills the record from an image object ("url", "sdf", "color", "scale"); any other value leaves it as it
        /// was. An "sdf" that is not a boolean or a "scale" not written as a decimal number fails with
        /// <see cref="FormatException"/>.
        /// </summary>
        public void Parse(object? value)
        {
            if (value is not JsonObject map) return;
            url = map.Get("url") as string;
            sdf = map.TryGetValue("sdf", out object? flag) ? flag as bool? ?? throw WrongKind("sdf", flag, "a boolean") : false;
            color = GetColorFromHex(map.Get("color") as string);
            scale = map.TryGetValue("scale", out object? s)
                ? s is double d ? (float)d : throw WrongKind("scale", s, "a decimal number such as 2.0")
                : 1f;
        }

        /// <summary>True when the record names an address to fetch.</summary>
        public readonly bool HasUrl => !string.IsNullOrEmpty(url);
    }
}
