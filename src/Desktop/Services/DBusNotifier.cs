using Shadowstrike.Platform.Diagnostics;
using Tmds.DBus.Protocol;

namespace Shadowstrike.Desktop.Services;

/// <summary>Posts notifications on the desktop and reports which ones the player clicked.</summary>
public interface IReminderPoster
{
    /// <summary>Shows one notification with a default action; the server's id, or null when it failed.</summary>
    Task<uint?> PostAsync(string title, string body);

    /// <summary>(server id, action key), on a library thread.</summary>
    event Action<uint, string>? actionInvoked;

    /// <summary>Server id of a notification that went away (clicked, dismissed or expired).</summary>
    event Action<uint>? closed;
}

/// <summary>The freedesktop notifications interface on the session D-Bus.</summary>
public sealed class DBusNotifier : IReminderPoster, IDisposable
{
    const string Service = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    const string Interface = "org.freedesktop.Notifications";
    public const string AppName = "Shadowstrike";
    /// <summary>The action a click on the notification's body runs.</summary>
    public const string DefaultAction = "default";

    readonly DBusConnection connection;

    public event Action<uint, string>? actionInvoked;
    public event Action<uint>? closed;

    DBusNotifier(DBusConnection connection) => this.connection = connection;

    /// <summary>
    /// Connects to the session bus at <paramref name="address"/> (the environment's when null). Null, with
    /// the reason, when there is no bus to talk to.
    /// </summary>
    public static async Task<(DBusNotifier? notifier, string? problem)> ConnectAsync(string? address = null)
    {
        address ??= Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrWhiteSpace(address)) return (null, "no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        var connection = new DBusConnection(address);
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await connection.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
            var notifier = new DBusNotifier(connection);
            await connection.AddMatchAsync(
                new MatchRule { Type = MessageType.Signal, Interface = Interface, Member = "ActionInvoked", Path = ObjectPath },
                static (Message m, object? _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString()); },
                (Notification<(uint id, string key)> n) => { if (n.HasValue) notifier.actionInvoked?.Invoke(n.Value.id, n.Value.key); },
                false, ObserverFlags.None, null).ConfigureAwait(false);
            await connection.AddMatchAsync(
                new MatchRule { Type = MessageType.Signal, Interface = Interface, Member = "NotificationClosed", Path = ObjectPath },
                static (Message m, object? _) => m.GetBodyReader().ReadUInt32(),
                (Notification<uint> n) => { if (n.HasValue) notifier.closed?.Invoke(n.Value); },
                false, ObserverFlags.None, null).ConfigureAwait(false);
            return (notifier, null);
        }
        catch (Exception e) when (e is DBusExceptionBase or OperationCanceledException or TimeoutException or IOException or System.Net.Sockets.SocketException)
        {
            connection.Dispose();
            return (null, $"session bus {address} not reached ({e.Message})");
        }
    }

    public async Task<uint?> PostAsync(string title, string body)
    {
        try
        {
            return await connection.CallMethodAsync(Notify(title, body), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (DBusExceptionBase e)
        {
            Log.Warning($"Reminder not posted: the notification service answered {e.Message}");
            return null;
        }
    }

    MessageBuffer Notify(string title, string body)
    {
        using var w = connection.GetMessageWriter();
        w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: "Notify", signature: "susssasa{sv}i");
        w.WriteString(AppName);
        w.WriteUInt32(0);
        w.WriteString("");
        w.WriteString(title);
        w.WriteString(body);
        w.WriteArray(new[] { DefaultAction, "Play" });
        w.WriteDictionary(new Dictionary<string, VariantValue>());
        w.WriteInt32(-1);
        return w.CreateMessage();
    }

    public void Dispose() => connection.Dispose();
}
