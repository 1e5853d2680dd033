using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Vexel.Server.Loopback;

/// <summary>
/// Debian's nginx running the deployment's site configuration (deploy/nginx/vexel3d.conf.template) on a loopback
/// port, in a temporary folder of its own (logs, temp files, pid). Dispose stops it and removes the folder.
/// </summary>
public sealed class LoopbackNginx : IDisposable
{
    public const string TEMPLATE_FILE = "vexel3d.conf.template";
    public const string PROGRAM_VARIABLE = "VEXEL_NGINX";

    private const int START_ATTEMPTS = 5;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly string _program;
    private readonly string _mainConfig;
    private Process? _process;

    private LoopbackNginx(string program, string root)
    {
        _program = program;
        Root = root;
        _mainConfig = Path.Combine(root, "nginx.conf");
    }

    public string Root { get; }

    public int Port { get; private set; }

    /// <summary>http://127.0.0.1:PORT</summary>
    public string RootUrl => "http://127.0.0.1:" + Port;

    /// <summary>The server base URL the host sends the module when nginx is in front.</summary>
    public string BaseUrl => RootUrl + "/VNTP";

    /// <summary>The site configuration as filled in for this run.</summary>
    public string SiteConfig { get; private set; } = string.Empty;

    /// <summary>The nginx program to use, or null when none is installed.</summary>
    public static string? FindProgram()
    {
        var fromVariable = Environment.GetEnvironmentVariable(PROGRAM_VARIABLE);
        if (!string.IsNullOrEmpty(fromVariable))
        {
            return File.Exists(fromVariable) ? fromVariable : null;
        }

        return new[] { "/usr/sbin/nginx" }
            .Concat((Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries).Select(d => Path.Combine(d, "nginx")))
            .FirstOrDefault(File.Exists);
    }

    /// <summary>The deployment's site template, copied beside this assembly.</summary>
    public static string TemplatePath => Path.Combine(AppContext.BaseDirectory, "deploy", TEMPLATE_FILE);

    /// <summary>The template's settings, the names the deployment's envsubst call lists.</summary>
    public static IReadOnlyList<string> TemplateSettings { get; } =
        ["VEXEL_LISTEN", "VEXEL_SERVER_NAME", "VEXEL_PUBLIC_URL", "VEXEL_CONFIG_FOLDER", "VEXEL_ASSETS_FOLDER", "VEXEL_UPSTREAMS"];

    /// <summary>
    /// Fills the template as envsubst does when given the settings' names: both $NAME and ${NAME} of those names,
    /// anywhere in the text, and nothing else.
    /// </summary>
    public static string Render(string template, IReadOnlyDictionary<string, string> values)
    {
        var text = template;
        foreach (var name in TemplateSettings.OrderByDescending(n => n.Length))
        {
            var value = values.TryGetValue(name, out var given) ? given : string.Empty;
            text = text.Replace("${" + name + "}", value, StringComparison.Ordinal);
            text = System.Text.RegularExpressions.Regex.Replace(text, @"\$" + name + @"(?![A-Za-z0-9_])", value.Replace("$", "$$", StringComparison.Ordinal));
        }

        return text;
    }

    /// <summary>Starts nginx in front of the site; throws with the reason (not installed, bad configuration, start failure).</summary>
    public static LoopbackNginx Start(NginxSite site) =>
        Start(port => Render(File.ReadAllText(TemplatePath), new Dictionary<string, string>
        {
            ["VEXEL_LISTEN"] = "127.0.0.1:" + port,
            ["VEXEL_SERVER_NAME"] = "localhost",
            ["VEXEL_PUBLIC_URL"] = "http://127.0.0.1:" + port,
            ["VEXEL_CONFIG_FOLDER"] = site.ConfigFolder.TrimEnd('/'),
            ["VEXEL_ASSETS_FOLDER"] = site.AssetsFolder.TrimEnd('/'),
            ["VEXEL_UPSTREAMS"] = string.Concat(site.UpstreamPorts.Select(p => "server 127.0.0.1:" + p + "; ")),
        }), site.WorkerProcesses);

    /// <summary>
    /// Starts nginx with a site configuration made for the loopback port it is given (as a test fills the template
    /// by the deployment page's own commands); throws with the reason.
    /// </summary>
    public static LoopbackNginx Start(Func<int, string> siteForPort, int workerProcesses = 1)
    {
        var program = FindProgram() ?? throw new InvalidOperationException(
            "nginx is not installed: no /usr/sbin/nginx, " + PROGRAM_VARIABLE + " or nginx on PATH. Run .ci/install (Debian package nginx).");
        var root = Directory.CreateTempSubdirectory("vexel-nginx-").FullName;

        // As root nginx hands requests to unprivileged workers, which must reach the temp folders inside this one.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
        var nginx = new LoopbackNginx(program, root);
        try
        {
            nginx.Launch(siteForPort, workerProcesses);
            return nginx;
        }
        catch
        {
            nginx.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        var process = _process;
        _process = null;
        if (process is not null)
        {
            try
            {
                if (!process.HasExited)
                {
                    ToolRun.Run(_program, ["-p", Root, "-c", _mainConfig, "-s", "stop"], Limit);
                    if (!process.WaitForExit(Limit))
                    {
                        process.Kill(entireProcessTree: true);
                        process.WaitForExit(Limit);
                    }
                }
            }
            catch (Exception)
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Reloads the configuration as an operator's <c>nginx -s reload</c> does: new workers start, old ones finish the
    /// requests under way and close their kept-alive connections.
    /// </summary>
    public void Reload() => ToolRun.RunChecked(_program, ["-p", Root, "-c", _mainConfig, "-s", "reload"], Limit);

    /// <summary>The error log so far, for failure messages.</summary>
    public string ErrorLog()
    {
        var path = Path.Combine(Root, "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
    }

    private void Launch(Func<int, string> siteForPort, int workerProcesses)
    {
        string? failure = null;
        for (var attempt = 0; attempt < START_ATTEMPTS; attempt++)
        {
            // Another program may take the port between asking and binding; then the next free one is tried.
            Port = FreePort.Next();
            SiteConfig = siteForPort(Port);
            File.WriteAllText(Path.Combine(Root, "vexel3d.conf"), SiteConfig);
            File.WriteAllText(_mainConfig, MainConfig(workerProcesses));
            ToolRun.RunChecked(_program, ["-t", "-q", "-p", Root, "-c", _mainConfig], Limit);

            var info = new ProcessStartInfo(_program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var argument in new[] { "-p", Root, "-c", _mainConfig, "-g", "daemon off;" })
            {
                info.ArgumentList.Add(argument);
            }

            var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + _program + ".");
            var output = new StringBuilder();
            process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
            process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            if (WaitUntilListening(process))
            {
                _process = process;
                return;
            }

            process.WaitForExit(Limit);
            lock (output)
            {
                failure = output + ErrorLog();
            }

            process.Dispose();
            if (!failure.Contains("Address already in use", StringComparison.Ordinal))
            {
                break;
            }
        }

        throw new InvalidOperationException("nginx did not start in " + Root + ": " + failure);
    }

    private string MainConfig(int workers)
    {
        var user = Environment.IsPrivilegedProcess ? "user nobody nogroup;\n" : string.Empty;
        return user + $$"""
            worker_processes {{workers}};
            error_log {{Root}}/error.log warn;
            pid {{Root}}/nginx.pid;
            events { worker_connections 4096; }
            http {
                access_log off;
                client_body_temp_path {{Root}}/client_body;
                proxy_temp_path {{Root}}/proxy;
                fastcgi_temp_path {{Root}}/fastcgi;
                uwsgi_temp_path {{Root}}/uwsgi;
                scgi_temp_path {{Root}}/scgi;
                include {{Root}}/vexel3d.conf;
            }
            """;
    }

    /// <summary>Polls the port (bounded) until nginx accepts connections; false when it exited first.</summary>
    private bool WaitUntilListening(Process process)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Limit)
        {
            if (process.HasExited)
            {
                return false;
            }

            try
            {
                using var probe = new TcpClient();
                probe.Connect("127.0.0.1", Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        return false;
    }
}
