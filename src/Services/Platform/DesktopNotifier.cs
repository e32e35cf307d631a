/*
 * Keeps the scheduled notifications in a list and writes the whole list to a JSON file after each
 * change. The constructor reads that file back, so entries from an earlier run become due in this
 * one. LocalNotificationsService drives it: SetNotification and ClearNotifications change the
 * schedule, and ShowDue, called on each update, hands the due entries to show. File errors are
 * logged and not thrown, so the game goes on with the list in memory.
 */
using System.Diagnostics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;

namespace Brimlo.Services.Platform;

/// <summary>
/// The desktop's notification scheduler: the schedule is kept in a local file (so it outlives the game) and a
/// notification whose time has come is shown with the desktop's own notifications (notify-send, started with
/// an argument list, never through a shell) while the game runs, or only logged where the system has none.
/// </summary>
public sealed class DesktopNotifier : INotificationPlugin
{
    public const string FileName = "notifications.json";

    /// <summary>One scheduled notification.</summary>
    public readonly record struct Entry(int Id, DateTime DueUtc, string Title, string Body);

    private readonly string path;
    private readonly List<Entry> entries = [];

    /// <summary>Shows a notification that is due: title and body. Replaceable (tests record instead).</summary>
    public Action<string, string> show = ShowOnDesktop;

    public DesktopNotifier(string? folder = null)
    {
        path = Path.Combine(folder ?? DataFolders.Data, FileName);
        Load();
    }

    /// <summary>
    /// This is the live list in the order of adding, not of due time; changing the schedule while
    /// enumerating it throws.
    /// </summary>
    public IReadOnlyList<Entry> Scheduled => entries;

    public void SetActivityClassName(string className) { }

    public void SetNotification(int id, long delayMilliseconds, string title, string body, string smallIcon, object? largeIcon, string channel)
    {
        // A negative delay becomes 0, so the entry is due at the next ShowDue; the upper bound of
        // ten years of 365 days keeps the addition within DateTime's range.
        var due = Clock.UtcNow.AddMilliseconds(Math.Clamp(delayMilliseconds, 0, (long)TimeSpan.FromDays(3650).TotalMilliseconds));
        // Removing first keeps ids unique, as a second call with an id replaces the first.
        entries.RemoveAll(e => e.Id == id);
        entries.Add(new Entry(id, due, title ?? "", body ?? ""));
        Save();
    }

    public void ClearNotifications()
    {
        // With no entries but a file present, for example one that Load could not read, the file
        // is still overwritten with an empty array.
        if (entries.Count == 0 && !File.Exists(path)) return;
        entries.Clear();
        Save();
    }

    /// <summary>Shows and forgets every notification due by now; cheap while none is due.</summary>
    public void ShowDue()
    {
        if (entries.Count == 0) return;
        // One reading of the clock serves all three comparisons, so exactly the entries collected
        // in due are removed.
        var now = Clock.UtcNow;
        bool any = false;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].DueUtc <= now) { any = true; break; }
        if (!any) return;
        var due = entries.Where(e => e.DueUtc <= now).OrderBy(e => e.DueUtc).ToList();
        // Entries are removed and saved before any is shown, so an exception from show cannot make
        // them appear again on the next update.
        entries.RemoveAll(e => e.DueUtc <= now);
        Save();
        foreach (var e in due) show(e.Title, e.Body);
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(path)) return;
            if (Json.Parse(File.ReadAllText(path)) is not List<object?> list) throw new FormatException("not a JSON array");
            foreach (var item in list)
            {
                // A malformed item is skipped and the rest are kept, whereas text that is not a
                // JSON array drops the whole schedule. RoundtripKind keeps a stored UTC time as
                // UTC, so ToUniversalTime leaves it unchanged.
                if (item is not JsonObject o || o.Get("id") is not long id || o.Get("due") is not string due ||
                    !DateTime.TryParse(due, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var at))
                    continue;
                entries.Add(new Entry((int)id, at.ToUniversalTime(), o.GetString("title") ?? "", o.GetString("body") ?? ""));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or JsonParseException)
        {
            Log.Warning($"Notifications: the schedule {FileName} cannot be read ({e.Message}); starting with none");
            entries.Clear();
        }
    }

    private void Save()
    {
        // The "O" format keeps the full precision and the UTC mark that Load relies on.
        var list = entries.Select(e => (object?)new JsonObject
        {
            ["id"] = (long)e.Id,
            ["due"] = e.DueUtc.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["title"] = e.Title,
            ["body"] = e.Body,
        }).ToList();
        try
        {
            AtomicFile.WriteAllBytes(path, Json.WriteUtf8(list, indented: true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Notifications: the schedule {FileName} cannot be written ({e.Message})");
        }
    }

    private static void ShowOnDesktop(string title, string body)
    {
        var program = AppInfo.FindOnPath("notify-send");
        if (program is null)
        {
            Log.Info($"Notification: {title}: {body}");
            return;
        }
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add("--app-name=" + AppInfo.ProductName);
            // Ends the options, so a title such as "-50% today" is taken as text.
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(title);
            start.ArgumentList.Add(body);
            // Disposing releases only the handle; notify-send runs on and is not waited for.
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Notification: notify-send failed ({e.Message}): {title}: {body}");
        }
    }
}
