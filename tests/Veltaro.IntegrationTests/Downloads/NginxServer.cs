using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Downloads;

/// <summary>
/// nginx serving one folder on a free loopback port, run in the foreground as a child process with its
/// own configuration, prefix and logs in a temporary folder (no root needed, nothing of the system's
/// nginx set-up is read). Static files get nginx's own ETag, Last-Modified, Range and If-Range handling;
/// below "/norange/" the same files are served with ranges switched off, and below "/limited/" (when a rate
/// is given) no faster than that rate a connection.
/// </summary>
public sealed class NginxServer : IAsyncDisposable
{
    /// <summary>Why nginx tests do not run on this machine, for the test output.</summary>
    public const string MissingReason = "nginx not found on PATH or in /usr/sbin (Debian package 'nginx-light').";

    private readonly Process process;
    private readonly TempFolder prefix;

    private NginxServer(Process process, TempFolder prefix, int port)
    {
        this.process = process;
        this.prefix = prefix;
        Port = port;
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    public static string? FindProgram() =>
        ExternalTools.Find("nginx") ?? (File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : null);

    /// <summary>
    /// Starts nginx on <paramref name="root"/>, or returns null when nginx is not installed; with
    /// <paramref name="limitedBytesPerSecond"/> the files below "/limited/" come at most that fast a connection.
    /// </summary>
    public static async Task<NginxServer?> StartAsync(string root, long limitedBytesPerSecond = 0)
    {
        string? program = FindProgram();
        if (program is null)
        {
            return null;
        }

        var prefix = new TempFolder("nginx");
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                int port = FreePort();
                string config = prefix.Write("nginx.conf", Config(prefix.Path, Path.GetFullPath(root), port, limitedBytesPerSecond));
                var start = new ProcessStartInfo(program)
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                };
                foreach (string argument in new[] { "-p", prefix.Path + "/", "-c", config, "-e", Path.Combine(prefix.Path, "error.log") })
                {
                    start.ArgumentList.Add(argument);
                }

                var process = Process.Start(start)!;
                if (await WaitListeningAsync(process, port))
                {
                    return new NginxServer(process, prefix, port);
                }

                string log = File.Exists(Path.Combine(prefix.Path, "error.log")) ? await File.ReadAllTextAsync(Path.Combine(prefix.Path, "error.log")) : "";
                Stop(process);
                if (attempt == 2)
                {
                    throw new InvalidOperationException($"nginx did not start: {log}");
                }
            }
        }
        catch
        {
            prefix.Dispose();
            throw;
        }
    }

    public string UrlFor(string relativePath) => BaseAddress + "/" + relativePath.TrimStart('/');

    public ValueTask DisposeAsync()
    {
        Stop(process);
        prefix.Dispose();
        return ValueTask.CompletedTask;
    }

    private static string Config(string prefix, string root, int port, long limitedBytesPerSecond)
    {
        string limited = limitedBytesPerSecond > 0
            ? $"location /limited/ {{ alias {root}/; limit_rate {limitedBytesPerSecond}; }}"
            : "";
        // Worker processes of a root master switch to this user; the same user keeps them able to read
        // the test's files. A non-root master ignores the directive.
        string user = Environment.UserName == "root" ? "user root;" : "";
        return $$"""
            {{user}}
            daemon off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
                access_log off;
                sendfile on;
                client_body_temp_path {{prefix}}/client_body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};

                    # The same files from a server that does not do ranges: Range is ignored, 200 and the whole file.
                    location /norange/ {
                        alias {{root}}/;
                        max_ranges 0;
                    }

                    {{limited}}
                }
            }
            """;
    }

    /// <summary>Whether nginx listens on <paramref name="port"/> within ten seconds; false as soon as it has ended.</summary>
    private static async Task<bool> WaitListeningAsync(Process process, int port)
    {
        bool ended = false;
        bool listening = await Poll.HeldWithinAsync(
            async () =>
            {
                if (process.HasExited)
                {
                    ended = true;
                    return true;
                }

                try
                {
                    using var client = new TcpClient();
                    await client.ConnectAsync(IPAddress.Loopback, port);
                    return true;
                }
                catch (SocketException)
                {
                    return false;
                }
            },
            TimeSpan.FromSeconds(10),
            every: TimeSpan.FromMilliseconds(20));
        return listening && !ended;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }
}
