/*
 * Covers local notifications from both ends: the service that decides what to schedule, and the
 * desktop notifier that stores the schedule in a file and shows what has come due. The service
 * tests swap the static createPlugin hook for a recorder and read its log; the notifier tests use
 * a temporary data folder and a scripted clock, so no test waits for real delays. Dispose puts the
 * hook back, since other tests in the process share it.
 */
using Brimlo.Engine;
using Brimlo.Services.Platform;
using Brimlo.Services.Tests.Support;
using Brimlo.UI.Testing;

namespace Brimlo.Services.Tests.Platform;

public sealed class LocalNotificationsTests : IDisposable
{
    // The screen script resets the world (and its clock) first; the scope's scripted clock comes after.
    private readonly ScreenScript s = new();
    private readonly ContentScope content = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still catches the hook as it was
    /// before the constructor replaces it.
    /// </summary>
    private readonly Func<INotificationPlugin?> previousPlugin = LocalNotificationsService.createPlugin;
    private readonly RecordingPlugin plugin = new();

    /// <summary>
    /// Calls keeps the order across all methods, which shows whether a clear came before the sets;
    /// Set keeps the arguments for closer checks.
    /// </summary>
    private sealed class RecordingPlugin : INotificationPlugin
    {
        public readonly List<string> Calls = [];
        public readonly List<(int Id, long Delay, string Title, string Body)> Set = [];
        public void SetActivityClassName(string className) => Calls.Add("activity " + className);
        public void SetNotification(int id, long delayMilliseconds, string title, string body, string smallIcon, object? largeIcon, string channel)
        {
            Calls.Add($"set {id}");
            Set.Add((id, delayMilliseconds, title, body));
            // Checked inside the recorder, so every notification scheduled through it must carry
            // the same icon, no large icon and the same channel.
            Assert.Equal(("kelmor_icon", null, "Notification"), (smallIcon, largeIcon, channel));
        }
        public void ClearNotifications() => Calls.Add("clear");
    }

    // A game's service: schedules what the test asks for on each pass.
    private sealed class GameNotifications : LocalNotificationsService
    {
        /// <summary>
        /// One more than a pass accepts, so the default setting runs into the limit of nine.
        /// </summary>
        public int PerPass = 10;

        protected override void CreateLocalNotifications()
        {
            base.CreateLocalNotifications();
            // Gift i is due after i + 1 hours. Texts count from 0 and ids from 1, so "gift 0" gets
            // id 1 and a delay of one hour.
            for (int i = 0; i < PerPass; i++) CreateGiftNotification(TimeSpan.FromHours(i + 1), $"gift {i}", "");
        }
    }

    public LocalNotificationsTests() => LocalNotificationsService.createPlugin = () => plugin;

    public void Dispose()
    {
        LocalNotificationsService.createPlugin = previousPlugin;
        s.Dispose();
        content.Dispose();
    }

    [Fact]
    public void A_pass_schedules_at_most_nine_numbered_from_one_and_the_next_pass_numbers_again()
    {
        var service = new SceneObject("Notifications").AddComponent<GameNotifications>();
        // One frame lets the service start. By then it has only passed on the activity name;
        // nothing is scheduled until a pass is asked for.
        s.Frames(1);
        Assert.Equal(["activity com.kelmorgames.extension.KelmorPlayerActivity"], plugin.Calls);

        service.SetLocalNotifications();
        // Entry 0 is the activity call from the start, so the pass itself begins at entry 1, with
        // a clear that removes the older schedule.
        Assert.Equal("clear", plugin.Calls[1]);
        Assert.Equal(Enumerable.Range(1, 9), plugin.Set.Select(n => n.Id));
        Assert.Equal(TimeSpan.FromHours(1).TotalMilliseconds, plugin.Set[0].Delay);
        Assert.All(plugin.Set, n => Assert.Equal("Brimlo", n.Title));
        // Ten gifts were asked for. The tenth, "gift 9", is dropped, so the last one recorded is
        // "gift 8" with id 9.
        Assert.Equal("gift 8", plugin.Set[^1].Body);

        // Emptied so that only the second pass is seen. Its ids are 1 and 2, not 10 and 11,
        // because each pass counts afresh.
        plugin.Set.Clear();
        service.PerPass = 2;
        service.SetLocalNotifications();
        Assert.Equal([1, 2], plugin.Set.Select(n => n.Id));
    }

    [Fact]
    public void Going_to_the_background_or_quitting_schedules_and_coming_back_only_clears()
    {
        var service = new SceneObject("Notifications").AddComponent<GameNotifications>();
        service.PerPass = 1;
        s.Frames(1);
        // Drops the activity call, leaving only what the pauses cause.
        plugin.Calls.Clear();
        World.Current.RaiseAppPause(true);
        World.Current.RaiseAppPause(false);
        // The first two entries come from going to the background, a full pass with one gift; the
        // last comes from the return, which clears and schedules nothing.
        Assert.Equal(["clear", "set 1", "clear"], plugin.Calls);
    }

    [Fact]
    public void Retention_days_schedule_one_notification_that_many_days_ahead_each()
    {
        var service = new SceneObject("Notifications").AddComponent<LocalNotificationsService>();
        // Days and texts are paired by position, and each day counts from now, not from the
        // previous one: day 3 gives a delay of 259,200,000 milliseconds.
        service.CreateRetentionNotifications([1, 3, 7], ["day one", "day three", "day seven"]);
        Assert.Equal([1d, 3d, 7d], plugin.Set.Select(n => TimeSpan.FromMilliseconds(n.Delay).TotalDays));
        Assert.Equal(["day one", "day three", "day seven"], plugin.Set.Select(n => n.Body));
        // The two lists must have the same length, otherwise nothing could pair them.
        Assert.Throws<ArgumentException>(() => service.CreateRetentionNotifications([1, 2], ["only one"]));
    }

    [Fact]
    public void The_desktop_keeps_its_schedule_in_a_file_and_shows_what_is_due()
    {
        var shown = new List<string>();
        // Replacing show collects the texts in a list instead of raising real desktop
        // notifications.
        var notifier = new DesktopNotifier(content.DataFolder) { show = (t, b) => shown.Add($"{t}: {b}") };
        notifier.SetNotification(1, 60_000, "Brimlo", "Your daily gift is ready", "kelmor_icon", null, "Notification");
        notifier.SetNotification(2, 3_600_000, "Brimlo", "Come back and ride", "kelmor_icon", null, "Notification");
        // The same id as the first call, so this replaces that entry: the text changes and the
        // delay grows from 60 to 120 seconds.
        notifier.SetNotification(1, 120_000, "Brimlo", "Your daily gift is waiting", "kelmor_icon", null, "Notification");

        // The schedule outlives the game: a new notifier reads it back.
        var reread = new DesktopNotifier(content.DataFolder) { show = (t, b) => shown.Add($"{t}: {b}") };
        // Sorted by id, so the test does not depend on the order in which the entries are kept.
        Assert.Equal([(1, "Your daily gift is waiting"), (2, "Come back and ride")], reread.Scheduled.Select(e => (e.Id, e.Body)).OrderBy(e => e.Id));

        // One second short of the 120-second delay, so nothing may show. The next second reaches
        // it exactly, which already counts as due.
        content.Advance(119);
        reread.ShowDue();
        Assert.Empty(shown);
        content.Advance(1);
        reread.ShowDue();
        Assert.Equal(["Brimlo: Your daily gift is waiting"], shown);
        // A shown notification leaves the file too. The remaining entry is id 2, due after an
        // hour.
        Assert.Single(new DesktopNotifier(content.DataFolder).Scheduled);

        // Clearing must reach the file as well, which is why a fresh notifier is asked.
        reread.ClearNotifications();
        Assert.Empty(new DesktopNotifier(content.DataFolder).Scheduled);
    }

    [Fact]
    public void A_damaged_schedule_file_starts_empty_with_a_warning()
    {
        // Unreadable content costs the stored schedule but must not stop the notifier from being
        // created; the warning names the file.
        File.WriteAllText(Path.Combine(content.DataFolder, DesktopNotifier.FileName), "{ not json");
        Assert.Empty(new DesktopNotifier(content.DataFolder).Scheduled);
        Assert.Contains(content.Warnings, w => w.Contains(DesktopNotifier.FileName));
    }

    [Fact]
    public void A_due_notification_reaches_notify_send_as_plain_arguments()
    {
        // The fake below is a shell script with Unix permissions, so on other systems the test
        // ends here and passes.
        if (!OperatingSystem.IsLinux()) return;
        var bin = Directory.CreateDirectory(Path.Combine(content.DataFolder, "bin")).FullName;
        var record = Path.Combine(content.DataFolder, "args.txt");
        var fake = Path.Combine(bin, "notify-send");
        // The script writes each argument on its own line to a ".part" file and renames it when
        // done. The record therefore appears only once it is complete, and the wait below can read
        // it as soon as it exists.
        File.WriteAllText(fake, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{record}.part' && mv '{record}.part' '{record}'\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        // The folder goes in front, so the fake is found before any installed notify-send.
        Environment.SetEnvironmentVariable("PATH", bin + Path.PathSeparator + path);
        try
        {
            var notifier = new DesktopNotifier(content.DataFolder);
            // Both texts are full of shell syntax, and the body starts like an option. They must
            // arrive unchanged, with "--" ahead of them to end the options.
            const string title = "Brimlo\"; touch pwned; echo \"", body = "-n $(touch pwned) `id`";
            notifier.SetNotification(1, 0, title, body, "kelmor_icon", null, "Notification");
            notifier.ShowDue();
            // The script runs in a process of its own, so the test polls for its record and gives
            // up after ten seconds.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(record) && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);
            Assert.Equal(["--app-name=Brimlo", "--", title, body], File.ReadAllLines(record));
            // This file would exist if a shell had interpreted the texts and run the touch
            // command.
            Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
            Assert.Empty(notifier.Scheduled);
        }
        finally
        {
            // The variable belongs to the whole process, so it goes back even when the test fails.
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }
}
