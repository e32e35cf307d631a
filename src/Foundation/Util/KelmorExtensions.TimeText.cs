using System.Globalization;
using System.Text;
using Brimlo.Engine;

namespace Brimlo.Foundation.Util;

public static partial class KelmorExtensions
{
    /// <summary>The span's two largest units: 3d 4h, 2w 1d, 5h 30m, 12m or 59s.</summary>
    public static string ToSimpleString(this TimeSpan t)
    {
        var c = CultureInfo.InvariantCulture;
        if (t.Days != 0 && t.Days < 7) return string.Format(c, "{0}d {1}h", t.Days, t.Hours);
        if (t.Days >= 7) return string.Format(c, "{0}w {1}d", t.Days / 7, t.Days % 7);
        if (t.Hours != 0) return string.Format(c, "{0}h {1}m", t.Hours, t.Minutes);
        if (t.Minutes != 0) return string.Format(c, "{0}m", t.Minutes);
        return string.Format(c, "{0}s", t.Seconds);
    }

    /// <summary>A clock text: 01:02:03:04 with days, 01:00:00 with hours, else 04:05.</summary>
    public static string ToDigitalString(this TimeSpan t)
    {
        var c = CultureInfo.InvariantCulture;
        if (t.Days > 0) return string.Format(c, "{0:D2}:{1:D2}:{2:D2}:{3:D2}", t.Days, t.Hours, t.Minutes, t.Seconds);
        if (t.Hours > 0) return string.Format(c, "{0:D2}:{1:D2}:{2:D2}", t.Hours, t.Minutes, t.Seconds);
        return string.Format(c, "{0:D2}:{1:D2}", t.Minutes, t.Seconds);
    }

    /// <summary>A wait that reports its progress (0 to 1, scaled time) to a callback each frame and ends when it reaches 1.</summary>
    public sealed class WaitForLerp : CustomWait
    {
        private float t;
        private readonly float speed;
        private readonly Action<float> onUpdate;

        public WaitForLerp(Action<float> onUpdate, float duration)
        {
            this.onUpdate = onUpdate;
            speed = 1 / duration;
            onUpdate(0);
        }

        public override bool KeepWaiting
        {
            get
            {
                t += Time.DeltaTime * speed;
                onUpdate(Math.Clamp(t, 0, 1));
                return t < 1;
            }
        }
    }

    public static WaitForLerp MakeWaitForLerp(Action<float> onUpdate, float duration) => new(onUpdate, duration);

    /// <summary>The format filled with the number and its English ordinal suffix ("{0}{1}": 1st, 12th, 22nd); a negative number as it is.</summary>
    public static string ToOrdinalString(this int n, string format)
    {
        var c = CultureInfo.InvariantCulture;
        if (n < 0) return n.ToString(c);
        string suffix = (n / 10) % 10 == 1 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return string.Format(c, format, n, suffix);
    }

    /// <summary>A space before each inner capital that has none: HelloWorld becomes Hello World.</summary>
    public static string PascalToTitleCase(this string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text[0]);
        for (int i = 1; i < text.Length; i++)
        {
            if (char.IsUpper(text[i]) && text[i - 1] != ' ') sb.Append(' ');
            sb.Append(text[i]);
        }
        return sb.ToString();
    }
}
