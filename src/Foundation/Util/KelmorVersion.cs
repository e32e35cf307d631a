using System.Globalization;

namespace Brimlo.Foundation.Util;

/// <summary>
/// Version texts major.minor.patch with an optional "-label": parsing, comparison (labels ignored) and
/// matching against a command (">1.4", "<=2.0.1", "1.x", "1.2.0 - 1.4.x", "!=3.0.0", a plain version).
/// </summary>
public static class KelmorVersion
{
    public enum SemverCommand { EQUALS = 0, NOTEQUALS = 1, GREATER = 2, GREATEROREQUAL = 3, LESS = 4, LESSOREQUAL = 5, RANGE = 6 }

    public sealed class SemVer
    {
        public int major = -1;
        public int minor = -1;
        public int patch = -1;
        /// <summary>The label with its leading "-", or empty.</summary>
        public string label = "";

        public SemVer() { }

        /// <exception cref="FormatException">The text has no "." or a part that is not a number.</exception>
        public SemVer(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            var s = text.Replace(" ", "", StringComparison.Ordinal).Replace("'", "", StringComparison.Ordinal).ToLowerInvariant();
            var parts = s.Split('.');
            if (parts.Length < 2) throw new FormatException($"version \"{text}\" has no \".\"");
            major = Number(parts[0], text);
            minor = parts[1].Contains('x') ? 0 : Number(CutAtDash(parts[1]), text);
            patch = 0;
            int dash = s.LastIndexOf('-');
            if (parts.Length >= 3)
            {
                if (dash < 0)
                {
                    patch = parts[2] == "x" ? 0 : Number(parts[2], text);
                    return;
                }
                var third = CutAtDash(parts[2]);
                patch = third == "x" ? 0 : Number(third, text);
                label = s[dash..];
            }
            else if (dash >= 0)
            {
                label = s[dash..];
            }
        }

        public bool ValidSemver() => major != -1 && minor != -1 && patch != -1;

        public string ReadSemVer() => string.Create(CultureInfo.InvariantCulture, $"{major}.{minor}.{patch}{label}");

        public override string ToString() => ReadSemVer();

        private static string CutAtDash(string part)
        {
            int d = part.IndexOf('-');
            return d < 0 ? part : part[..d];
        }

        private static int Number(string part, string text) =>
            int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
                ? v
                : throw new FormatException($"version \"{text}\": \"{part}\" is not a number");
    }

    public static string ReadSemVer(string version) => new SemVer(version).ReadSemVer();

    public static bool Equals(string v1, string v2) => Same(new SemVer(v1), new SemVer(v2));
    public static bool NotEqual(string v1, string v2) => !Equals(v1, v2);
    public static bool Greater(string v1, string v2) => Above(new SemVer(v1), new SemVer(v2));
    public static bool GreaterOrEqual(string v1, string v2) => Equals(v1, v2) || Greater(v1, v2);
    public static bool Less(string v1, string v2) => !Greater(v1, v2) && !Equals(v1, v2);
    public static bool LessOrEqual(string v1, string v2) => Equals(v1, v2) || !Greater(v1, v2);

    private static bool Same(SemVer a, SemVer b) => a.major == b.major && a.minor == b.minor && a.patch == b.patch;

    private static bool Above(SemVer a, SemVer b) =>
        a.major != b.major ? a.major > b.major : a.minor != b.minor ? a.minor > b.minor : a.patch > b.patch;

    /// <summary>Whether the version lies between the lowest and the highest entry of the list; false for an empty list.</summary>
    public static bool InRange(string version, IReadOnlyList<string> range)
    {
        ArgumentNullException.ThrowIfNull(range);
        if (range.Count == 0) return false;
        string lo = range[0], hi = range[0];
        foreach (var entry in range)
        {
            if (Greater(lo, entry)) lo = entry;
            if (Less(hi, entry)) hi = entry;
        }
        return GreaterOrEqual(version, lo) && LessOrEqual(version, hi);
    }

    /// <summary>Whether our version meets the command; an empty command is always met.</summary>
    /// <exception cref="FormatException">A non-empty command without a digit, or a malformed version in it.</exception>
    public static bool Satisfy(string ourVersion, string? command)
    {
        if (string.IsNullOrEmpty(command)) return true;
        int digit = command.AsSpan().IndexOfAnyInRange('0', '9');
        if (digit < 0) throw new FormatException($"version command \"{command}\" names no version");
        var other = command[digit..];
        return KindOf(command) switch
        {
            SemverCommand.GREATER => Greater(ourVersion, other),
            SemverCommand.GREATEROREQUAL => GreaterOrEqual(ourVersion, other),
            SemverCommand.LESS => Less(ourVersion, other),
            SemverCommand.LESSOREQUAL => LessOrEqual(ourVersion, other),
            SemverCommand.EQUALS => Equals(ourVersion, other),
            SemverCommand.NOTEQUALS => NotEqual(ourVersion, other),
            _ => InRange(ourVersion, RangeOf(command)),
        };
    }

    /// <summary>The kind of a command, tested in a fixed order (so "&lt;&gt;1.0.0" reads as greater).</summary>
    public static SemverCommand KindOf(string command)
    {
        bool equalsSign = command.Contains('=');
        if (command.Contains('>') && !equalsSign) return SemverCommand.GREATER;
        if (command.Contains(">=", StringComparison.Ordinal)) return SemverCommand.GREATEROREQUAL;
        if (command.Contains('<') && !equalsSign) return SemverCommand.LESS;
        if (command.Contains("<=", StringComparison.Ordinal)) return SemverCommand.LESSOREQUAL;
        if (command.Contains("==", StringComparison.Ordinal)) return SemverCommand.EQUALS;
        if (command.Contains("!=", StringComparison.Ordinal)) return SemverCommand.NOTEQUALS;
        return SemverCommand.RANGE;
    }

    /// <summary>The versions a range command spans: each "x" piece as its lowest and highest version, other pieces with a digit as they stand.</summary>
    public static List<string> RangeOf(string command)
    {
        const string Top = "2147483647";
        var list = new List<string>();
        foreach (var piece in command.ToLowerInvariant().Split('-'))
        {
            if (piece.Contains(".x", StringComparison.Ordinal))
            {
                var p = piece.Split('.');
                bool minorKnown = !p[1].Contains('x');
                bool patchKnown = p.Length > 2 && !p[2].Contains('x');
                list.Add($"{p[0]}.{(minorKnown ? p[1] : "0")}.{(patchKnown ? p[2] : "0")}");
                list.Add($"{p[0]}.{(minorKnown ? p[1] : Top)}.{(patchKnown ? p[2] : Top)}");
            }
            else if (piece.AsSpan().IndexOfAnyInRange('0', '9') >= 0)
            {
                list.Add(piece);
            }
        }
        return list;
    }
}
