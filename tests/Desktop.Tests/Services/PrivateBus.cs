/*
 * Gives tests a real D-Bus session without touching the user's own. PrivateBus starts the daemon
 * and publishes its address; NotificationServer.StartAsync connects there, takes the standard
 * notification name and answers Notify calls. Each call is recorded and answered with an id, and
 * shortly afterwards signals report a click, if asked for, and the closing. The bus must be
 * started first and stopped last, because both the server's connection and its signals go through
 * it.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Shadowstrike.Desktop.Tests.Services;

/// <summary>A session bus of the test's own: a dbus-daemon on a socket in a temporary folder, stopped with the test.</summary>
sealed class PrivateBus : IDisposable
{
    readonly Process daemon;
    public string address { get; }

    public PrivateBus()
    {
        string dir = Game.TempDir();
        string config = Path.Combine(dir, "bus.conf");
        // Listening on unix:dir makes the daemon create a socket with a name of its own in the
        // temporary folder, so the address is known only from its output. The policy lets any
        // client own any name and send to any destination, which the notification server needs to
        // claim its name.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={dir}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --nofork the started process is the daemon itself, so Dispose kills the right one.
        // --print-address=1 writes the address to file descriptor 1, the redirected standard
        // output.
        foreach (var a in new[] { "--config-file", config, "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        // A missing executable surfaces as Win32Exception; it is wrapped to tell the reader what
        // to install.
        try { daemon = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("dbus-daemon is not installed (.ci/run installs it)", e); }
        // Blocks until the daemon prints its address, so the constructor returns with a bus ready
        // for use. A daemon that exits early closes its output and yields null, and its error text
        // goes into the exception.
        var line = daemon.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("dbus-daemon gave no address: " + daemon.StandardError.ReadToEnd());
        address = line.Trim();
    }

    public void Dispose()
    {
        // The daemon can exit between the check and the kill; that race is ignored because the aim
        // is already met.
        try { if (!daemon.HasExited) daemon.Kill(); } catch (InvalidOperationException) { }
        daemon.WaitForExit(5000);
        daemon.Dispose();
    }
}

/// <summary>
/// A small desktop notification server on the private bus: it records every Notify it is sent and, when
/// told to, answers with a click on the notification's default action, then closes it.
/// </summary>
sealed class NotificationServer : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// What one Notify call carried, with the id given in reply. The actions array is kept as sent,
    /// in which keys and labels alternate.
    /// </summary>
    public sealed record Posted(uint id, string app, string summary, string body, string[] actions);

    readonly DBusConnection connection;
    readonly List<Posted> posted = new();
    uint nextId = 40;
    /// <summary>Click each notification as it arrives (else it is only closed).</summary>
    public bool click;

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    /// <summary>
    /// Kept because signals are sent by a separate process that needs the bus address, not through
    /// the connection.
    /// </summary>
    readonly string address;

    NotificationServer(DBusConnection connection, List<string> errors, string address)
    {
        this.connection = connection;
        this.address = address;
        this.errors = errors;
    }

    public static async Task<NotificationServer> StartAsync(string address)
    {
        // One list serves both the connection's error callback and the server's errors field, so
        // failures during connecting are kept too. It is the lock for its own access.
        var failures = new List<string>();
        var connection = new DBusConnection(new DBusConnectionOptions(address) { OnException = c => { lock (failures) failures.Add(c.Source + ": " + c.Exception); } });
        await connection.ConnectAsync();
        var server = new NotificationServer(connection, failures, address);
        // Registered before the name is requested, so a call arriving as soon as the name is owned
        // already finds its handler.
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        // The name is served only once the bus has handed it over.
        for (int i = 0; i < 100 && !(await connection.ListServicesAsync()).Contains("org.freedesktop.Notifications"); i++) await Task.Delay(50);
        return server;
    }

    /// <summary>
    /// Returns a copy taken under the lock, so a test can go through it while further calls arrive.
    /// </summary>
    public IReadOnlyList<Posted> received { get { lock (posted) return posted.ToArray(); } }

    public readonly List<string> errors;

    /// <summary>
    /// Records the exception for the test to inspect, then rethrows so that the D-Bus library still
    /// sees the failure.
    /// </summary>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        try { return Handle(context); }
        catch (Exception e) { lock (errors) errors.Add(e.ToString()); throw; }
    }

    ValueTask Handle(MethodContext context)
    {
        var request = context.Request;
        // Only Notify is implemented; other methods on this path get the unknown-method error, so
        // a client calling them must cope with that.
        if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        // D-Bus arguments have to be read in wire order. The id to replace and the icon are read
        // only to step past them; the hints and timeout after the actions are left unread.
        var r = request.GetBodyReader();
        string app = r.ReadString();
        r.ReadUInt32();
        r.ReadString();
        string summary = r.ReadString();
        string body = r.ReadString();
        string[] actions = r.ReadArrayOfString();
        uint id;
        // Numbering and recording share the lock, so concurrent calls get distinct ids and the
        // list stays in id order. The first id is 40.
        lock (posted)
        {
            id = nextId++;
            posted.Add(new Posted(id, app, summary, body, actions));
        }
        // The signature "u" is a single uint32, the return type of Notify.
        var reply = context.CreateReplyWriter("u");
        reply.WriteUInt32(id);
        context.Reply(reply.CreateMessage());
        // Read now, not in the delayed task, so changing click later does not affect a
        // notification already received.
        bool isClick = click;
        // As a person would: a moment after the notification appeared, and after this call has returned.
        _ = Task.Run(async () =>
        {
            await Task.Delay(50);
            if (isClick) Signal("ActionInvoked", $"uint32:{id}", "string:default");
            // In the notification specification reason 2 means dismissed by the user and 3 closed
            // by a call. With click set, notification 40 yields ActionInvoked 40 "default", then
            // NotificationClosed 40 2; without it, only NotificationClosed 40 3.
            Signal("NotificationClosed", $"uint32:{id}", $"uint32:{(isClick ? 2 : 3)}");
        });
        return ValueTask.CompletedTask;
    }

    /// <summary>The signals go out through the bus's command-line tool.</summary>
    void Signal(string member, params string[] args)
    {
        var psi = new ProcessStartInfo("dbus-send") { UseShellExecute = false, RedirectStandardError = true };
        // No destination is given, so the signal is broadcast. Each extra argument is in
        // dbus-send's type:value form, such as uint32:40.
        foreach (var a in new[] { "--bus=" + address, "--type=signal", Path, "org.freedesktop.Notifications." + member }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Drained before waiting for the exit, because a full error pipe would block the tool and
        // the wait would not end.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) lock (errors) errors.Add($"dbus-send {member}: {err}");
    }

    /// <summary>
    /// Closes just the server's connection; the daemon belongs to PrivateBus.
    /// </summary>
    public void Dispose() => connection.Dispose();
}
