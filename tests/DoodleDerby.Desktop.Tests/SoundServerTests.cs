/*
 * Starts a throwaway pulseaudio process on a Unix socket in a temporary folder, points both pactl
 * and the game at it through PULSE_SERVER, and checks the client properties pactl reports. The
 * server must answer before the game starts, and the client list must be captured while the game
 * is still connected; the assertions on it run after the game has exited.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The game as a sound server lists it: a private PulseAudio server with a silent output, asked
/// with pactl while the game plays into it.
/// </summary>
public class SoundServerTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void TheSoundServerListsTheGameByItsName()
    {
        Needs.Display();
        Needs.Linux("the sound server is PulseAudio's");
        Needs.Tool("pulseaudio", "there is no sound server to list the game");
        Needs.Tool("pactl", "the sound server cannot be asked what it lists");
        using var folder = new TempFolder();
        string socket = folder.File("native");
        // -n skips the default startup script, so the two modules named here are the ones loaded;
        // HOME and XDG_RUNTIME_DIR keep the server's files in the temporary folder.
        var server = Process.Start(new ProcessStartInfo("pulseaudio",
            $"-n --daemonize=no --exit-idle-time=-1 --disallow-exit --load=module-null-sink " +
            $"--load=\"module-native-protocol-unix socket={socket} auth-anonymous=1\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            Environment = { ["HOME"] = folder.Path, ["XDG_RUNTIME_DIR"] = folder.Path },
        })!;
        // The empty handlers drain both redirected pipes; a full pipe would block the server.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:" + socket };
            Waiting.Until(() => HostProcess.Tool("pactl", "info", out _, env) == 0, "the sound server answering");
            string clients = "";
            var r = HostProcess.Run(new[] { "--data-dir", folder.File("data") }, env, whileRunning: game =>
            {
                game.WaitFor("First frame shown");
                // Waits on the binary, not the name under test, so a wrong name fails the
                // assertions below with the listing printed instead of timing out here.
                Waiting.Until(() => HostProcess.Tool("pactl", "list clients", out clients, env) == 0
                    && clients.Contains("process.binary = \"dotnet\"", StringComparison.Ordinal), "the game connecting to the sound server", game);
                Assert.Equal(0, HostProcess.Tool("kill", $"-TERM {game.Id}"));
            });
            output.WriteLine(r.All);
            output.WriteLine(clients);
            Assert.Equal(0, r.ExitCode);
            Assert.Contains("application.name = \"Doodle Derby\"", clients);
            Assert.Contains("application.icon_name = \"doodle-derby\"", clients);
        }
        finally
        {
            // Runs before the folder is disposed, so the server is stopped before its socket's
            // folder goes.
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
    }
}
