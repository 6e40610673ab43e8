using System.Diagnostics;
using PictureCards.Platform.Raylib;

namespace PictureCards.Tests.Window;

/// <summary>
/// The window's start on an X server it has to itself (Xvfb under CI and the benchmarks). Such a server
/// resets when its last client leaves and refuses connections for a moment; raylib connecting then does
/// not fail cleanly but crashes the process. The probe's connection, held until raylib has its own,
/// leaves no such moment. A root-window property shows the reset: it is gone after one.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class DisplayProbeTests
{
    [SkippableFact]
    public void A_held_probe_keeps_a_lone_X_server_from_resetting_until_it_is_let_go()
    {
        WindowEnvironment.RequireTool("Xvfb");
        WindowEnvironment.RequireTool("xprop");
        using var server = LoneServer.Start();
        string? Env(string n) => n == "DISPLAY" ? server.Display : null;

        Assert.Null(DisplayProbe.FindProblem(Env, out var held));
        Assert.NotNull(held);
        try
        {
            // xprop's own client comes and goes; the probe's connection keeps the server as it is.
            Assert.True(server.SetMark(), "xprop could not set the mark");
            Assert.Equal("held", server.ReadMark());
            Assert.Equal("held", server.ReadMark());
        }
        finally
        {
            held!.Dispose();
        }
        // Let go, the server has no client left and resets, as it did between the probe and the window.
        Assert.True(server.MarkGoneSoon(), "the server did not reset once the probe let go (so this test shows nothing)");

        // The probe without a hold leaves nothing open.
        Assert.Null(DisplayProbe.FindProblem(Env));
        Assert.True(server.SetMark());
        Assert.True(server.MarkGoneSoon(), "the plain probe left a connection open");
    }

    /// <summary>A private Xvfb on a free display number; killed on dispose.</summary>
    private sealed class LoneServer : IDisposable
    {
        private readonly Process _xvfb;
        public string Display { get; }

        private LoneServer(Process xvfb, string display)
        {
            _xvfb = xvfb;
            Display = display;
        }

        public static LoneServer Start()
        {
            for (var n = 140 + Environment.ProcessId % 200; n < 900; n += 7)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in new[] { $":{n}", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                // Ready once a client can connect (the probe retries for about a second).
                if (!p.HasExited && DisplayProbe.FindProblem(k => k == "DISPLAY" ? $":{n}" : null) == null) return new LoneServer(p, $":{n}");
                try { p.Kill(); p.WaitForExit(2000); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            throw new InvalidOperationException("no free display number for a private Xvfb");
        }

        public bool SetMark() => Xprop("-root", "-f", "PICTURECARDS_MARK", "8s", "-set", "PICTURECARDS_MARK", "held").Code == 0;

        /// <summary>The mark's value, or null when the root window has none (or the server refused xprop).</summary>
        public string? ReadMark()
        {
            var (code, output) = Xprop("-root", "PICTURECARDS_MARK");
            if (code != 0) return null;
            var q = output.IndexOf('"');
            return q < 0 ? null : output[(q + 1)..output.LastIndexOf('"')];
        }

        /// <summary>True once a successful read finds no mark (a few tries: a resetting server may refuse xprop for a moment).</summary>
        public bool MarkGoneSoon()
        {
            for (var i = 0; i < 100; i++)
            {
                var (code, output) = Xprop("-root", "PICTURECARDS_MARK");
                if (code == 0 && !output.Contains('"')) return true;
                if (code == 0) return false;
                Thread.Sleep(50);
            }
            return false;
        }

        private (int Code, string Output) Xprop(params string[] args)
        {
            var psi = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-display");
            psi.ArgumentList.Add(Display);
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000)) { p.Kill(); return (-1, "timed out"); }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }

        public void Dispose()
        {
            try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(2000); } }
            catch (InvalidOperationException) { }
            _xvfb.Dispose();
        }
    }
}
