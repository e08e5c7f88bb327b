/*
 * Gives the analytics tests a real HTTP endpoint to send to, and direct access to a store's SQLite
 * file. A Collector comes only from StartAsync, which starts the server and then learns its
 * address. Each request takes its reply from the answers queue, or 200 when that is empty, and its
 * events are kept only on a 2xx reply. Requests run on server threads, so both collections are
 * locked while in use.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Shadowstrike.Desktop.Tests.Services;

/// <summary>An analytics collector on the loopback address, keeping each event it accepted as "uid name params".</summary>
public sealed class Collector : IAsyncDisposable
{
    readonly WebApplication app;
    public Uri url { get; private set; } = null!;
    public readonly List<string> received = new();
    /// <summary>What the collector answers next: a status, or null to hang until the client gives up.</summary>
    public readonly Queue<int?> answers = new();
    /// <summary>Set once the collector holds a request it will never answer.</summary>
    public readonly TaskCompletionSource hanging = new(TaskCreationOptions.RunContinuationsAsynchronously);

    Collector()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port, so collectors running side by side do not
        // collide. The real number is known only after the start.
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        app = builder.Build();
        app.MapPost("/events", async (HttpContext ctx) =>
        {
            int? answer;
            lock (answers) answer = answers.Count > 0 ? answers.Dequeue() : 200;
            if (answer == null)
            {
                // A second hanging request finds the task already completed, which TrySetResult
                // accepts without throwing.
                hanging.TrySetResult();
                // Ends only when the client drops the request, and then by a cancellation
                // exception.
                await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
                return;
            }
            using var doc = await JsonDocument.ParseAsync(ctx.Request.Body);
            // After a refusal such as 503 the events are not kept, so a later successful retry
            // counts them once.
            if (answer is >= 200 and < 300)
                lock (received)
                    foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
                        received.Add(e.GetProperty("uid").GetString()! + " " + e.GetProperty("name").GetString()
                            + " " + string.Join(",", e.GetProperty("params").EnumerateArray().Select(p => $"{p.GetProperty("name").GetString()}:{p.GetProperty("type").GetString()}:{p.GetProperty("value")}")));
            ctx.Response.StatusCode = answer.Value;
        });
    }

    public static async Task<Collector> StartAsync()
    {
        var c = new Collector();
        await c.app.StartAsync();
        var address = c.app.Services.GetService(typeof(IServer)) is IServer s ? s.Features.Get<IServerAddressesFeature>()!.Addresses.First() : throw new InvalidOperationException();
        c.url = new Uri(address + "/events");
        return c;
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}

/// <summary>Looks at a store's file from outside, as another program or the next run would.</summary>
public static class StoreFile
{
    /// <summary>
    /// With pooling off, disposing the connection really closes the file, so no handle lingers to
    /// disturb the store under test. The events table must exist.
    /// </summary>
    public static long Events(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM events";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// The text may hold several statements, which run in order.
    /// </summary>
    public static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Eight kilobytes that are no database.</summary>
    public static void Garbage(string path) => File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7)).ToArray());
}
