using System.Diagnostics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop.Services;

/// <summary>
/// The analytics and reminder services of one game run on the desktop: the event store (and its uploader
/// when the settings name a collector) and the reminder store, with a session-bus listener that hears
/// clicks on the reminders while the game runs.
/// </summary>
public sealed class DesktopAnalytics : IDisposable
{
    public EventStore? events { get; private set; }
    public EventUploader? uploader { get; private set; }
    public ReminderStore? reminders { get; private set; }
    DBusNotifier? notifier;

    /// <summary>Installs the services for <paramref name="engine"/>'s run. A store that cannot be opened leaves the stand-in in place.</summary>
    public static DesktopAnalytics Install(Engine engine)
    {
        var d = new DesktopAnalytics();
        try
        {
            d.events = new EventStore(DataFolder.File(EventStore.FileName), () => engine.Clock.UtcNow);
            AnalyticsServices.process = d.events;
            if (EventUploader.IsUsableUrl(Application.settings.analyticsUrl, out var url))
            {
                d.uploader = new EventUploader(d.events, url!);
                d.events.committed += d.uploader.EventsStored;
                d.uploader.Start();
                Log.Info($"Analytics: events are sent to {url!.GetLeftPart(UriPartial.Authority)}");
            }
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics store not opened ({e.Message}); events of this run are not kept");
        }
        try
        {
            var store = new ReminderStore(DataFolder.File(ReminderStore.FileName));
            d.reminders = store;
            NotificationServices.process = store;
            _ = d.ListenForClicksAsync(store);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Reminder store not opened ({e.Message}); no reminders will be posted");
        }
        return d;
    }

    async Task ListenForClicksAsync(ReminderStore store)
    {
        var (n, problem) = await DBusNotifier.ConnectAsync().ConfigureAwait(false);
        if (n == null)
        {
            Log.Info($"Reminders: {problem}; clicks on reminders are not heard while the game runs");
            return;
        }
        notifier = n;
        n.actionInvoked += (id, _) =>
        {
            try { store.MarkOpened(id, DateTime.UtcNow); }
            catch (Microsoft.Data.Sqlite.SqliteException e) { Log.Warning($"Reminder click not recorded: {e.Message}"); }
        };
    }

    /// <summary>The last try of the collector at quit, after the store has written everything.</summary>
    public static readonly TimeSpan LastUploadWait = TimeSpan.FromSeconds(1);

    /// <summary>
    /// At quit: the store writes what is left (waiting at most <see cref="EventStore.QuitWait"/>), then the
    /// uploader sends what the store holds, briefly.
    /// </summary>
    public void Dispose()
    {
        events?.Dispose();
        if (uploader != null)
        {
            // A store that could not take everything (locked, disk short) is not asked again now.
            if (events is { unwritten: 0 }) uploader.Finish(LastUploadWait);
            uploader.Dispose();
        }
        notifier?.Dispose();
    }
}

/// <summary><c>--deliver-reminders</c>: posts the reminders that are due and exits.</summary>
public static class ReminderDelivery
{
    public static async Task<int> RunAsync(ReminderStore store, DateTime nowUtc, IReminderPoster? poster, string? problem, TimeSpan clickWait, Action? startGame, TextWriter output)
    {
        int due;
        try { due = store.Pending().Count(p => p.dueUtc <= nowUtc); }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException) { return StoreFailed(store.path, e, output); }
        if (due == 0)
        {
            output.WriteLine("No reminder is due.");
            return 0;
        }
        if (poster == null)
        {
            string line = $"Reminders: {problem}; {due} due reminder(s) kept for the next try";
            Log.Info(line);
            output.WriteLine(line);
            return 0;
        }
        // Signals may arrive before the call that posted the notification has returned its id, so every
        // click and close is kept and matched once the ids are known.
        var ours = new HashSet<uint>();
        var gone = new HashSet<uint>();
        var clicked = new HashSet<uint>();
        var allGone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int started = 0;
        void Settle()
        {
            List<uint> toOpen;
            lock (ours)
            {
                toOpen = clicked.Where(ours.Contains).ToList();
                clicked.ExceptWith(toOpen);
                if (ours.Count > 0 && ours.IsSubsetOf(gone)) allGone.TrySetResult();
            }
            foreach (uint id in toOpen)
            {
                bool marked;
                // On the bus library's thread: a store that cannot take the click must not end the process.
                try { marked = store.MarkOpened(id, DateTime.UtcNow); }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Reminder click not recorded: {e.Message}");
                    marked = true; // the player clicked: the game still starts, it just cannot report the click
                }
                if (marked && Interlocked.Exchange(ref started, 1) == 0) startGame?.Invoke();
            }
        }
        void Closed(uint id)
        {
            lock (ours) gone.Add(id);
            Settle();
        }
        void Clicked(uint id, string key)
        {
            lock (ours) { clicked.Add(id); gone.Add(id); }
            Settle();
        }
        poster.actionInvoked += Clicked;
        poster.closed += Closed;
        try
        {
            var (posted, passed) = await store.DeliverDueAsync(nowUtc, poster).ConfigureAwait(false);
            lock (ours) foreach (var (_, id) in posted) ours.Add(id);
            Settle();
            foreach (var (r, _) in posted) Log.Info($"Reminder posted: {r.title} / {r.body}");
            if (passed > 0) Log.Info($"Reminders: {passed} older due reminder(s) passed unposted");
            output.WriteLine(passed > 0 ? $"Posted {posted.Count} reminder(s); {passed} older one(s) passed." : $"Posted {posted.Count} reminder(s).");
            // The click on a reminder is only heard while someone listens: wait a while for it, unless nothing was posted.
            if (posted.Count > 0 && clickWait > TimeSpan.Zero)
                await Task.WhenAny(allGone.Task, Task.Delay(clickWait)).ConfigureAwait(false);
            return 0;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            return StoreFailed(store.path, e, output);
        }
        finally
        {
            poster.actionInvoked -= Clicked;
            poster.closed -= Closed;
        }
    }

    /// <summary>A full disk or a store another program holds: one line, exit 1, and the schedule waits for the next try.</summary>
    public static int StoreFailed(string path, Exception e, TextWriter output)
    {
        string line = $"Reminders: the store {path} cannot be used ({e.Message}); due reminders are kept for the next try";
        Log.Warning(line);
        output.WriteLine(line);
        return 1;
    }

    /// <summary>Starts the game from a clicked reminder, with the same data folder, without a shell.</summary>
    public static void StartGame()
    {
        string? exe = Environment.ProcessPath;
        if (exe == null) return;
        var info = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Run through the dotnet host, the game's own assembly comes first.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") info.ArgumentList.Add(typeof(ReminderDelivery).Assembly.Location);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(DataFolder.Path);
        try { Process.Start(info)?.Dispose(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { Log.Warning($"The game could not be started from the reminder: {e.Message}"); }
    }
}
