/*
 * Launches the backend as a child process, collects its output and queries it over HTTP for the
 * tests. Start picks the port, wires up the output readers and returns only once the health
 * endpoint has answered with success. After that, BalanceAsync and LobbiesAsync each sign in
 * afresh, so no session is kept between calls. Output arrives on background threads while tests
 * read it, so both sides lock the same buffer. Dispose must run, or the child process outlives the
 * test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace ZekBall.EndToEnd.Tests.Support;

/// <summary>
/// The backend stand-in as an operator runs it: the built ZekBall.Backend as a process of its own on a free
/// loopback port, with its database in a folder of the test. Its request log is kept for the test to read, and
/// balances and lobbies are read through its own API.
/// </summary>
public sealed class BackendProcess : IDisposable
{
    /// <summary>
    /// Also serves as the lock for its own contents; StringBuilder is not thread-safe.
    /// </summary>
    private readonly StringBuilder _output = new();
    private readonly Process _process;
    private readonly HttpClient _http;

    private BackendProcess(Process process, int port)
    {
        _process = process;
        Port = port;
        _http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public int Port { get; }

    /// <summary>
    /// Returns a snapshot. Lines arrive asynchronously, so one just written by the backend may not
    /// be in it yet.
    /// </summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>The dedicated servers' key of the backend's shipped configuration (its first "Backend:ServerKeys").</summary>
    public static string ConfiguredServerKey
    {
        get
        {
            // Read from the resource embedded in the backend's assembly, so the tests hold no
            // second copy of the key that could drift from the configuration.
            using var stream = typeof(ZekBall.Backend.BackendApp).Assembly.GetManifestResourceStream("ZekBall.Backend.appsettings.json")!;
            using var json = JsonDocument.Parse(stream);
            return json.RootElement.GetProperty("Backend").GetProperty("ServerKeys")[0].GetString()!;
        }
    }

    /// <summary>Starts the backend with its database under <paramref name="folder"/> and waits until it answers.</summary>
    public static BackendProcess Start(string folder)
    {
        var port = ZekballProcess.FreePort();
        // The dotnet command line sets this to its own executable, so the backend runs on the same
        // host as the tests; without it, dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        info.ArgumentList.Add("exec");
        // The backend's assembly is expected next to the test's own output.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ZekBall.Backend.dll"));
        info.ArgumentList.Add("--Backend:Port=" + port.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add("--Backend:DatabasePath=" + Path.Combine(folder, "backend.db"));
        info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        // These inherited variables could give ASP.NET Core other listening addresses than the
        // chosen port. Removing them here affects only the child.
        info.Environment.Remove("ASPNETCORE_URLS");
        info.Environment.Remove("ASPNETCORE_HTTP_PORTS");
        info.Environment.Remove("DOTNET_URLS");

        var process = new Process { StartInfo = info };
        // The wrapper is made before the process starts because the output handlers need its
        // buffer. Both streams are then read continuously; a redirected pipe nobody drains can
        // fill up and block the child.
        var backend = new BackendProcess(process, port);
        process.OutputDataReceived += (_, e) => backend.Append(e.Data);
        process.ErrorDataReceived += (_, e) => backend.Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        backend.WaitHealthy();
        return backend;
    }

    private void WaitHealthy()
    {
        var until = DateTime.UtcNow + ZekballProcess.StartUpBound;
        // Also stops when the process has exited, so a crash at start is reported at once with its
        // output instead of after the whole bound.
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            try
            {
                using var reply = _http.GetAsync(new Uri("health", UriKind.Relative)).GetAwaiter().GetResult();
                if (reply.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }

            // Reached both after a refused connection and after an unsuccessful status, so either
            // one is retried until the deadline.
            Thread.Sleep(100);
        }

        throw new InvalidOperationException("the backend did not come up:\n" + Output);
    }

    /// <summary>The balance of <paramref name="user"/>, read as the game reads it: signed in, then getBalance.</summary>
    public async Task<int> BalanceAsync(string user, string password)
    {
        using var form = new FormUrlEncodedContent([new("username", user), new("password", password)]);
        using var signIn = await _http.PostAsync(new Uri("api/auth/signin", UriKind.Relative), form);
        var text = await signIn.Content.ReadAsStringAsync();
        // The body is read before the status is checked, so that a failure message carries the
        // server's own explanation.
        Assert.True(signIn.IsSuccessStatusCode, (int)signIn.StatusCode + " " + text);
        using var json = JsonDocument.Parse(text);
        var id = json.RootElement.GetProperty("id").GetInt32();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri("api/GS/user/getBalance/" + id.ToString(CultureInfo.InvariantCulture), UriKind.Relative));
        // The game's API takes the token in this header, whereas the lobby services below expect a
        // Bearer authorization.
        request.Headers.Add("x-access-token", json.RootElement.GetProperty("accessToken").GetString());
        using var reply = await _http.SendAsync(request);
        var balance = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, (int)reply.StatusCode + " " + balance);
        // The reply body is a bare number, not a JSON object.
        return int.Parse(balance, CultureInfo.InvariantCulture);
    }

    /// <summary>(id, name) of every open lobby, as a player of the game services who joined none sees them.</summary>
    public async Task<List<(string Id, string Name)>> LobbiesAsync()
    {
        // A new secret on each call gives a new anonymous player, which therefore has joined no
        // lobby.
        using var signIn = await _http.PostAsJsonAsync(new Uri("services/auth/anonymous", UriKind.Relative),
            new { secret = "e2e-observer-" + Guid.NewGuid().ToString("N") });
        var auth = await signIn.Content.ReadAsStringAsync();
        Assert.True(signIn.IsSuccessStatusCode, (int)signIn.StatusCode + " " + auth);
        using var token = JsonDocument.Parse(auth);
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri("services/lobbies/query", UriKind.Relative))
        {
            Content = JsonContent.Create(new { filters = Array.Empty<object>(), order = Array.Empty<object>(), count = 100 }),
        };
        request.Headers.Authorization = new("Bearer", token.RootElement.GetProperty("accessToken").GetString());
        using var reply = await _http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, (int)reply.StatusCode + " " + text);
        using var page = JsonDocument.Parse(text);
        // The strings are copied out because the JSON elements become unusable once the page is
        // disposed on return.
        var lobbies = new List<(string, string)>();
        foreach (var lobby in page.RootElement.GetProperty("results").EnumerateArray())
        {
            lobbies.Add((lobby.GetProperty("id").GetString()!, lobby.GetProperty("name").GetString()!));
        }

        return lobbies;
    }

    private void Append(string? line)
    {
        // A null line marks the end of a redirected stream and is not output.
        if (line != null)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // Killing comes before disposing: Process.Dispose only releases the handle and
                // leaves the child running. The wait is limited to five seconds so that a stuck
                // process cannot hang the clean-up.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
        _http.Dispose();
    }
}
