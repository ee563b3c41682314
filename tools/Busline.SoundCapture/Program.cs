/*
 * Runs a game against a private sound server, records what it plays and measures the recording.
 * Main picks the command: Capture starts a PrivateServer, then the recorder, then the game, and
 * ends them in reverse order, because the recorder must be listening before the first sound and
 * must close its WAV before Report reads it. Report serves both capture and analyse, and gets its
 * figures from Recording and Analysis. ChainCheck sends a generated file through the same server
 * and recorder, while SelfTest gives computed signals straight to Analysis. Child programs go
 * through Start or Run, and clients find the private server through the variables in
 * PrivateServer.Env.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Busline.SoundCapture;

/// <summary>
/// Hears the game without a sound card: a null sink on a private sound server, the game run under a virtual display
/// with a script, the sink's monitor recorded to WAV, and the recording measured.
/// </summary>
static class Program
{
    const string Usage = """
        usage:
          soundcapture capture --name NAME --script FILE [options] [-- game arguments]
              runs the game under xvfb-run with its output on a private null sink, records it, prints the figures
              --out DIR            where NAME.wav, NAME.txt (and NAME.png) go (default ./capture)
              --scene S            first scene (passed to the game)
              --prefs FILE         copied as prefs.json into a fresh data folder
              --settings FILE      copied as settings.json into that folder
              --game FILE          the built game (default: src/Busline.Desktop/bin/<config>/net10.0/Busline.dll of this repo)
              --timeout S          stop the game after S seconds (default 240)
              --mark NAME=A:B      also measure seconds A..B of the recording (repeatable)
              --spectrogram A:B    draw seconds A..B of the recording as NAME.png (needs sox)
          soundcapture analyse FILE.wav [--mark NAME=A:B]... [--spectrogram A:B --png FILE] [--timeline]
          soundcapture selftest
          soundcapture chaincheck [--out DIR]
              plays a click-free test file through the same sink and recorder: what the capture chain itself adds
        figures: peak and RMS (dBFS), integrated loudness (LUFS, K-weighted and gated), energy above 150 Hz and 2 kHz,
        stereo side/mid, clicks (steps >= --click-threshold, default 0.02, at starts, stops and cuts), silence gaps.
        """;

    /// <summary>
    /// The exit code is 0 when a command finishes, 1 when a self-test check fails, and 2 for bad
    /// arguments, unreadable data or a program that could not be started. Helpers report trouble by
    /// throwing one of the three exception types caught here, so a new helper should do the same to
    /// get a one-line message instead of a stack trace.
    /// </summary>
    static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0 || args[0] is "-h" or "--help") { Console.WriteLine(Usage); return args.Length == 0 ? 2 : 0; }
            return args[0] switch
            {
                "capture" => Capture(args[1..]),
                "analyse" or "analyze" => Analyse(args[1..]),
                "selftest" => SelfTest(),
                "chaincheck" => ChainCheck(args[1..]),
                _ => Fail($"unknown command '{args[0]}'"),
            };
        }
        catch (ArgumentException e) { return Fail(e.Message); }
        catch (InvalidDataException e) { return Fail(e.Message); }
        catch (IOException e) { return Fail(e.Message); }
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("soundcapture: " + message);
        return 2;
    }

    /// <summary>
    /// Holds the measuring options that capture and analyse have in common, so that both commands
    /// parse them alike and can hand them to Report as one object.
    /// </summary>
    sealed class Marks
    {
        public readonly List<(string Name, double From, double To)> List = new();
        public (double From, double To)? Spectrogram;
        public bool Timeline;
        public readonly AnalysisOptions Options = new();

        /// <summary>
        /// Returns true when it has used a[i], leaving i on the last argument it consumed so that
        /// the caller's loop step moves to the next one. On false, i is unchanged and the caller
        /// can test the same argument against its own options.
        /// </summary>
        public bool Take(string[] a, ref int i)
        {
            switch (a[i])
            {
                case "--mark":
                    var m = Value(a, ref i);
                    // For "intro=2:5" eq is 5, which gives the name "intro" and the range 2 to 5.
                    // A result of -1 means no equals sign and 0 means an empty name, and both are
                    // refused.
                    int eq = m.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException($"--mark {m}: expected NAME=FROM:TO");
                    var (f, t) = Range(m[(eq + 1)..]);
                    List.Add((m[..eq], f, t));
                    return true;
                case "--spectrogram": Spectrogram = Range(Value(a, ref i)); return true;
                case "--timeline": Timeline = true; return true;
                case "--click-threshold": Options.ClickThreshold = (float)Number(Value(a, ref i)); return true;
                default: return false;
            }
        }
    }

    /// <summary>
    /// Moves i onto the value and returns it, so the caller must not skip the value itself. The
    /// next argument is taken as it stands, even if it begins with a dash.
    /// </summary>
    static string Value(string[] a, ref int i)
    {
        if (i + 1 >= a.Length) throw new ArgumentException($"{a[i]} needs a value");
        return a[++i];
    }

    /// <summary>
    /// Parses with the invariant culture, so "0.5" means the same under any locale. Negative
    /// numbers, NaN and infinity are refused, which lets the callers use the result without further
    /// checks.
    /// </summary>
    static double Number(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0
            ? v : throw new ArgumentException($"'{s}' is not a number of seconds");

    /// <summary>
    /// An empty end means "to the end of the recording": "5:" gives 5 and double.MaxValue, which
    /// Report later cuts to the real length. The start cannot be left out, since Number refuses an
    /// empty string, and "5:5" is refused because the range would have no length.
    /// </summary>
    static (double, double) Range(string s)
    {
        int c = s.IndexOf(':');
        if (c < 0) throw new ArgumentException($"'{s}': expected FROM:TO in seconds");
        double a = Number(s[..c]), b = c == s.Length - 1 ? double.MaxValue : Number(s[(c + 1)..]);
        if (b <= a) throw new ArgumentException($"'{s}': TO must be after FROM");
        return (a, b);
    }

    static int Analyse(string[] a)
    {
        string? wav = null, png = null;
        var marks = new Marks();
        for (int i = 0; i < a.Length; i++)
        {
            // The shared options come first. What is left is --png or a single file name, so a
            // second file name ends in the same error as an unknown option.
            if (marks.Take(a, ref i)) continue;
            if (a[i] == "--png") { png = Value(a, ref i); continue; }
            if (a[i].StartsWith('-') || wav is not null) throw new ArgumentException($"unknown option '{a[i]}'");
            wav = a[i];
        }
        if (wav is null) throw new ArgumentException("analyse needs a WAV file");
        Console.Write(Report(wav, marks, png ?? Path.ChangeExtension(wav, ".png")));
        return 0;
    }

    /// <summary>
    /// Builds the text without printing it, so that Capture can save the same report that it shows.
    /// The last argument to the first Analysis.Report call is true if --timeline was given or if
    /// there are no marks.
    /// </summary>
    static string Report(string wav, Marks marks, string png)
    {
        var rec = Recording.ReadWav(wav);
        var sb = new StringBuilder();
        sb.AppendLine($"{wav}: {rec.Seconds.ToString("0.00", CultureInfo.InvariantCulture)} s at {rec.Rate} Hz");
        var whole = Analysis.Measure(rec, 0, rec.Seconds, marks.Options);
        sb.Append(Analysis.Report("whole recording", whole, marks.Options, marks.Timeline || marks.List.Count == 0));
        // Math.Min turns an open or overlong end into the recording's own length. For a 12 s file,
        // a mark of 5 to double.MaxValue is measured from 5 to 12.
        foreach (var (name, from, to) in marks.List)
            sb.Append(Analysis.Report(name, Analysis.Measure(rec, from, Math.Min(to, rec.Seconds), marks.Options), marks.Options, false));
        // The pattern does not match when no range was asked for, so sox is needed only with
        // --spectrogram.
        if (marks.Spectrogram is (double f, double t)) sb.AppendLine(Spectrogram(wav, f, Math.Min(t, rec.Seconds), png));
        return sb.ToString();
    }

    static string Spectrogram(string wav, double from, double to, string png)
    {
        // The -n gives sox no audio output, as the picture is written by the spectrogram effect.
        // "remix -" mixes the channels to one, so one panel is drawn. "trim" takes a start and a
        // length, hence to - from, and resampling to 16 kHz leaves the 0 to 8 kHz named in the
        // title.
        var args = new List<string> { wav, "-n", "remix", "-", "trim", F(from), F(to - from), "rate", "16k",
            "spectrogram", "-x", "1400", "-y", "513", "-z", "90", "-t", Path.GetFileName(wav) + $" {F(from)}..{F(to)} s (0-8 kHz)", "-o", png };
        var (code, _, err) = Run("sox", args, null, TimeSpan.FromSeconds(60));
        // A failing sox becomes a line in the report rather than an exception, so the figures
        // already gathered are kept.
        return code == 0 ? $"spectrogram: {png}" : $"spectrogram failed (sox exit {code}): {err.Trim()}";
    }

    /// <summary>
    /// Formats numbers for sox with a point as decimal sign whatever the locale, and with at most
    /// three decimals: 2.5 gives "2.5" and 3 gives "3".
    /// </summary>
    static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    // ---- the chain alone: a known clean file played through the same sink and recorder ----

    static int ChainCheck(string[] a)
    {
        string outDir = a.Length == 2 && a[0] == "--out" ? a[1] : a.Length == 0 ? "capture" : throw new ArgumentException("chaincheck takes only --out DIR");
        Directory.CreateDirectory(outDir);
        const int SampleRate = 44100;
        int n = 20 * SampleRate;
        var l = new float[n]; var r = new float[n];
        // a chord that swells and falls, with ramped bursts every half second: click-free by construction
        for (int i = 0; i < n; i++)
        {
            // t is the time in seconds, and k runs from 0 towards 1 over each 22050 samples, which
            // is one burst every half second.
            double t = i / (double)SampleRate, k = i % (SampleRate / 2) / (double)(SampleRate / 2);
            // The squared sine is 0 with zero slope at both ends of k and 1 in the middle, so one
            // burst meets the next without a step.
            double burst = Math.Sin(Math.PI * k); burst *= burst;
            // The three amplitudes add up to at most 0.35, which keeps the sum well clear of
            // clipping. A clipped test file would bring in distortion that the chain did not
            // cause.
            double v = 0.15 * Math.Sin(2 * Math.PI * 220 * t) + 0.1 * Math.Sin(2 * Math.PI * 330 * t) + 0.1 * burst * Math.Sin(2 * Math.PI * 880 * t);
            // Fades the first and last 50 ms: at t = 0.025 the factor is 0.5. Without it the file
            // could stop in mid-wave, and that step would count against the chain.
            double edge = Math.Clamp(Math.Min(t, 20 - t) / 0.05, 0, 1);
            l[i] = r[i] = (float)(v * edge);
        }
        string src = Path.Combine(outDir, "chain-source.wav"), wav = Path.Combine(outDir, "chain.wav");
        new Recording { Left = l, Right = r, Rate = SampleRate }.WriteWav(src);
        // The block ends before the WAV is read, so by then the recorder has exited and the server
        // is gone.
        using (var server = PrivateServer.Start())
        {
            var rec = Start("nice", new[] { "-n", "-10", "parec", "-d", PrivateServer.Sink + ".monitor", "--latency-msec=250", "--file-format=wav", "--format=s16le", "--rate=44100", "--channels=2", wav }, server.Env);
            // Gives the recorder time to connect before playback. The pause after paplay does the
            // same for the tail, since the recorder asks for 250 ms of latency and may still be
            // waiting for the last samples.
            Thread.Sleep(800);
            Run("nice", new[] { "-n", "-5", "paplay", src }, server.Env, TimeSpan.FromSeconds(60));
            Thread.Sleep(500);
            if (!rec.HasExited) { kill(rec.Id, 2); if (!rec.WaitForExit(5000)) rec.Kill(); }
            rec.WaitForExit();
        }
        var marks = new Marks();
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.Write(Analysis.Report("the chain alone (a click-free file in, these figures out)",
            Analysis.Measure(Recording.ReadWav(wav), 0, 1e9, marks.Options), marks.Options, false));
        return 0;
    }

    // ---- capture ----

    static int Capture(string[] a)
    {
        string? name = null, script = null, scene = null, prefs = null, settings = null, game = null;
        string outDir = "capture";
        double timeout = 240;
        var marks = new Marks();
        var extra = new List<string>();
        for (int i = 0; i < a.Length; i++)
        {
            if (marks.Take(a, ref i)) continue;
            switch (a[i])
            {
                case "--name": name = Value(a, ref i); break;
                case "--script": script = Value(a, ref i); break;
                case "--scene": scene = Value(a, ref i); break;
                case "--prefs": prefs = Value(a, ref i); break;
                case "--settings": settings = Value(a, ref i); break;
                case "--game": game = Value(a, ref i); break;
                case "--out": outDir = Value(a, ref i); break;
                case "--timeout": timeout = Number(Value(a, ref i)); break;
                // Everything after "--" goes to the game untouched, even words that look like
                // options of this tool. Setting i to the length ends the loop.
                case "--": extra.AddRange(a[(i + 1)..]); i = a.Length; break;
                default: throw new ArgumentException($"unknown option '{a[i]}'");
            }
        }
        if (name is null || script is null) throw new ArgumentException("capture needs --name and --script");
        // the name becomes file names: keep it to a plain word
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_') throw new ArgumentException($"--name '{name}': letters, digits, - and _ only");
        // Arguments and files are checked before the server starts, so a typing mistake costs no
        // start-up and leaves no folders behind.
        if (!File.Exists(script)) throw new ArgumentException($"--script {script}: no such file");
        game ??= FindGame() ?? throw new ArgumentException("no built game found; build it or pass --game");
        Directory.CreateDirectory(outDir);
        string wav = Path.Combine(outDir, name + ".wav"), txt = Path.Combine(outDir, name + ".txt"), png = Path.Combine(outDir, name + ".png");

        using var server = PrivateServer.Start();
        // The process id keeps the data folders of captures running at the same time apart. The
        // finally block deletes the folder, so anything the game saves there is lost.
        string data = Path.Combine(Path.GetTempPath(), $"busline-capture-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(data);
            if (prefs is not null) File.Copy(prefs, Path.Combine(data, "prefs.json"), true);
            if (settings is not null) File.Copy(settings, Path.Combine(data, "settings.json"), true);

            // raised priority: on a busy machine the recorder must not drop what the game sent
            var rec = Start("nice", new[] { "-n", "-10", "parec", "-d", PrivateServer.Sink + ".monitor", "--latency-msec=250", "--file-format=wav", "--format=s16le", "--rate=44100", "--channels=2", wav }, server.Env);
            // the recorder needs a moment to connect: start the game once samples arrive
            var waitRec = Stopwatch.StartNew();
            // Waits for 44 bytes of WAV header plus 44100 bytes of sound. At 44100 samples of 2
            // channels and 2 bytes, a second takes 176400 bytes, so that is a quarter of a second.
            // After 5 s the game is started anyway, unless the recorder has exited.
            while (waitRec.Elapsed < TimeSpan.FromSeconds(5) && !rec.HasExited && (!File.Exists(wav) || new FileInfo(wav).Length < 44 + 44100))
                Thread.Sleep(20);
            if (rec.HasExited) throw new IOException($"parec stopped: {rec.StandardError.ReadToEnd().Trim()}");
            var gameArgs = new List<string> { "-n", "-5", "xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "dotnet", game, "--data-dir", data, "--script", Path.GetFullPath(script) };
            if (scene is not null) { gameArgs.Add("--scene"); gameArgs.Add(scene); }
            gameArgs.AddRange(extra);
            // the game also writes what it hands to the server: its own output, apart from what the chain adds
            string tap = Path.GetFullPath(Path.Combine(outDir, name + ".game.wav"));
            // Removes the tap of an earlier run under the same name. Otherwise, if the game wrote
            // none this time, the old file would be reported as this run's output.
            File.Delete(tap);
            // Works on a copy, so the tap path and the latency setting reach the game alone and
            // server.Env stays as it was.
            var env = new Dictionary<string, string>(server.Env) { ["BUSLINE_AUDIO_TAP"] = tap };
            if (Environment.GetEnvironmentVariable("CAPTURE_LATENCY_MSEC") is string lat) env["PULSE_LATENCY_MSEC"] = lat;
            var sw = Stopwatch.StartNew();
            // Blocks until the game ends or the timeout kills it, in which case the code is -1.
            // Neither outcome stops the capture: the code is printed, and whatever was recorded is
            // still measured.
            var (code, stdout, stderr) = Run("nice", gameArgs, env, TimeSpan.FromSeconds(timeout));
            Console.WriteLine($"game exited with {code} after {sw.Elapsed.TotalSeconds:0.0} s");
            if (code != 0)
            {
                foreach (var line in (stdout + stderr).Split('\n'))
                    if (line.Contains("busline:") || line.Contains("error", StringComparison.OrdinalIgnoreCase)) Console.WriteLine("  " + line.Trim());
            }
            // Lets sound still held in the server's buffers reach the recorder before it is told
            // to stop.
            Thread.Sleep(600);
            // SIGINT lets the recorder finish its file
            if (!rec.HasExited) { kill(rec.Id, 2); if (!rec.WaitForExit(5000)) rec.Kill(); }
            rec.WaitForExit();
        }
        finally
        {
            // A folder that cannot be deleted is left in place, so that clean-up does not hide an
            // earlier exception or spoil a finished recording.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        string report = $"load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}\n" + Report(wav, marks, png);
        string gameWav = Path.Combine(outDir, name + ".game.wav");
        // The tap exists only if the game wrote it. The same marks are applied to both files, and
        // the second report gets its own PNG name so that it does not overwrite the first
        // spectrogram.
        if (File.Exists(gameWav))
            report += "\nwhat the game handed to the sound server (before the server and the recorder):\n" + Report(gameWav, marks, Path.Combine(outDir, name + ".game.png"));
        File.WriteAllText(txt, report);
        Console.Write(report);
        return 0;
    }

    /// <summary>
    /// Called for SIGINT, number 2, because Process.Kill sends SIGKILL on Unix, which a program
    /// cannot catch to finish its work.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>
    /// A sound server of the capture's own, on a private socket with one null sink and nothing else: no other program's
    /// sound can reach its sink (a shared server routes every "dotnet" stream to the sink it used last), and it goes
    /// when the capture ends. Its mixing runs at real-time priority so a busy machine does not make it skip.
    /// </summary>
    sealed class PrivateServer : IDisposable
    {
        /// <summary>
        /// The server's null sink, the PULSE_SINK variable and the recorder's ".monitor" source
        /// must all use this one name, or the recorder would listen to something the game does not
        /// play to.
        /// </summary>
        public const string Sink = "capture";
        readonly Process process;
        readonly string dir;
        /// <summary>
        /// Every client of this server must be started with these variables, since they carry the
        /// socket, the sink and the runtime folder.
        /// </summary>
        public readonly Dictionary<string, string> Env;

        PrivateServer(Process process, string dir, string socket)
        {
            this.process = process; this.dir = dir;
            Env = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + socket, ["PULSE_SINK"] = Sink, ["PULSE_RUNTIME_PATH"] = dir };
        }

        /// <summary>
        /// Returns once the socket file exists, so callers can connect at once. On failure it
        /// throws, and there is no object to dispose.
        /// </summary>
        public static PrivateServer Start()
        {
            string dir = Path.Combine(Path.GetTempPath(), $"busline-pulse-{Environment.ProcessId}");
            Directory.CreateDirectory(dir);
            string socket = Path.Combine(dir, "native");
            // The -n skips the default start-up script, so the two -L modules are the ones loaded.
            // Without daemonizing, the started process is the server itself, which Dispose needs
            // in order to kill it, and the idle time of -1 keeps it running while no client is
            // connected.
            var p = Program.Start("pulseaudio", new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--high-priority=yes", "--realtime=yes",
                "--disallow-module-loading=yes", "--log-level=error", "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
                "-L", $"module-null-sink sink_name={Sink} rate=44100 channels=2 format=s16le" }, new Dictionary<string, string> { ["PULSE_RUNTIME_PATH"] = dir });
            var wait = Stopwatch.StartNew();
            while (!File.Exists(socket) && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            // Tests for the socket and not for the process, which covers both an early exit and a
            // server that is still not ready after 10 s.
            if (!File.Exists(socket))
            {
                if (!p.HasExited) p.Kill();
                throw new IOException("could not start a private sound server (apt-get install pulseaudio pulseaudio-utils)");
            }
            return new PrivateServer(p, dir, socket);
        }

        /// <summary>
        /// The server must be stopped before its folder is deleted, because its socket and runtime
        /// files are in there.
        /// </summary>
        public void Dispose()
        {
            if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); }
            process.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Climbs from the folder of the running tool to the first one holding Busline.slnx and looks
    /// for a build there, taking Release before Debug. It returns null if there is no such folder
    /// or no build in it, and Capture then asks for --game.
    /// </summary>
    static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Busline.slnx"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var p = Path.Combine(dir.FullName, "src", "Busline.Desktop", "bin", config, "net10.0", "Busline.dll");
                if (File.Exists(p)) return p;
            }
            return null;
        }
        return null;
    }

    // programs are started with argument lists, never through a shell
    static Process Start(string file, IEnumerable<string> args, Dictionary<string, string>? env)
    {
        // Redirecting the output and setting variables both require UseShellExecute to be false.
        // The redirection also keeps the children's output from mixing with the printed figures.
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var x in args) psi.ArgumentList.Add(x);
        // The variables are added to the inherited environment and replace those of the same name.
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        // A program that is not installed shows up as a Win32Exception. Turning it into an
        // IOException lets Main report it in one line.
        try { return Process.Start(psi) ?? throw new IOException($"could not start {file}"); }
        catch (System.ComponentModel.Win32Exception e) { throw new IOException($"could not start {file}: {e.Message}"); }
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code and all it wrote. Both streams are read
    /// from the start, because a child that fills an unread pipe would block and never exit.
    /// </summary>
    static (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, Dictionary<string, string>? env, TimeSpan timeout)
    {
        using var p = Start(file, args, env);
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        // Kills the whole tree, since xvfb-run has the display server and the game as children,
        // which would otherwise live on. The text written before the timeout is still returned.
        if (!p.WaitForExit(timeout)) { p.Kill(entireProcessTree: true); p.WaitForExit(); return (-1, o.Result, e.Result + "\n(timed out)"); }
        p.WaitForExit();
        return (p.ExitCode, o.Result, e.Result);
    }

    // ---- self-test: known signals give known figures ----

    static int SelfTest()
    {
        const int SampleRate = 44100;
        int fails = 0;
        // The tolerance is inclusive, so a tolerance of 0 asks for an exact match, as the counts
        // of clicks and gaps need.
        void Check(string what, double got, double want, double tol)
        {
            bool ok = Math.Abs(got - want) <= tol;
            if (!ok) fails++;
            Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}: {got.ToString("0.00", CultureInfo.InvariantCulture)} (want {want} ± {tol})");
        }
        // Calls f once for each sample in rising order, which the noise signal further down relies
        // on to be repeatable.
        Recording Make(double seconds, Func<int, (float, float)> f)
        {
            int n = (int)(seconds * SampleRate);
            var l = new float[n]; var r = new float[n];
            for (int i = 0; i < n; i++) (l[i], r[i]) = f(i);
            return new Recording { Left = l, Right = r, Rate = SampleRate };
        }
        var opt = new AnalysisOptions();
        // a full-scale 997 Hz sine in one channel reads -3.01 LUFS; at -20 dBFS in both, -20
        var one = Analysis.Measure(Make(5, i => ((float)Math.Sin(2 * Math.PI * 997 * i / SampleRate), 0f)), 0, 5, opt);
        Check("0 dBFS 997 Hz, one channel, LUFS", one.Lufs, -3.01, 0.1);
        // An amplitude of 0.1 is 20 * log10(0.1) = -20 dBFS. In one channel it would read -23.01
        // LUFS, and the equal second channel doubles the energy, which adds 3.01.
        var both = Analysis.Measure(Make(5, i => { var v = 0.1f * (float)Math.Sin(2 * Math.PI * 997 * i / SampleRate); return (v, v); }), 0, 5, opt);
        Check("-20 dBFS 997 Hz, both channels, LUFS", both.Lufs, -20, 0.1);
        Check("  its peak dBFS", both.PeakDb, -20, 0.05);
        Check("  energy above 150 Hz %", 100 * both.EnergyAbove150, 100, 1);
        var low = Analysis.Measure(Make(5, i => { var v = 0.1f * (float)Math.Sin(2 * Math.PI * 60 * i / SampleRate); return (v, v); }), 0, 5, opt);
        // Accepts 2 to 10 %, as the 150 Hz filter is expected to let a little of a 60 Hz tone
        // through.
        Check("60 Hz: energy above 150 Hz %", 100 * low.EnergyAbove150, 6, 4);
        // a tone switched on and off without ramps clicks twice; the same tone with 15 ms ramps does not
        var hard = Analysis.Measure(Make(3, i => { float v = i > SampleRate && i < 2 * SampleRate ? 0.3f * (float)Math.Sin(2 * Math.PI * 440 * i / SampleRate + 1) : 0f; return (v, v); }), 0, 3, opt);
        // The phase offset of 1 radian makes the tone start at about 0.26 and stop at about 0.24,
        // both far above the default step threshold of 0.02. Without it the tone would switch near
        // zero crossings, with hardly a step to find.
        Check("hard-switched tone: clicks", hard.Clicks.Count, 2, 0);
        // The second of silence before the tone and the one after it must not count, because a gap
        // needs sound on both sides.
        Check("  its gaps", hard.Gaps.Count, 0, 0);
        var soft = Analysis.Measure(Make(3, i =>
        {
            // The gain is 0 outside seconds 1 to 2, and it rises and falls over 0.015 * 44100 =
            // 661.5 samples.
            double g = Math.Clamp(Math.Min(i - SampleRate, 2 * SampleRate - i) / (0.015 * SampleRate), 0, 1);
            float v = (float)(g * 0.3 * Math.Sin(2 * Math.PI * 440 * i / SampleRate + 1)); return (v, v);
        }), 0, 3, opt);
        Check("ramped tone: clicks", soft.Clicks.Count, 0, 0);
        // a 200 ms hole inside a sound is one gap; noise bursts with sharp onsets (drums) are no clicks
        var holed = Analysis.Measure(Make(3, i => { float v = i > SampleRate && i < SampleRate * 1.2 ? 0f : 0.2f * (float)Math.Sin(2 * Math.PI * 220 * i / SampleRate); return (v, v); }), 0, 3, opt);
        // The hole runs from 1.0 to 1.2 s, where the 220 Hz tone has done 220 and 264 whole
        // cycles. Both edges therefore lie at zero crossings, and silence is what sets the hole
        // apart.
        Check("hole: gaps", holed.Gaps.Count, 1, 0);
        // The fixed seed gives the same noise on each run, so a changed result points to the
        // analysis and not to chance.
        var rng = new Random(5);
        var hats = Analysis.Measure(Make(3, i =>
        {
            // A burst starts every quarter second at full level and falls by a factor of e every
            // 10 ms. The onset can jump by up to 0.3, far over the click threshold, so the
            // detector has to tell it from a click by more than its size.
            int k = i % (SampleRate / 4); float env = (float)Math.Exp(-k / (0.01 * SampleRate));
            float v = 0.1f * (float)Math.Sin(2 * Math.PI * 110 * i / SampleRate) + 0.3f * env * (float)(rng.NextDouble() * 2 - 1); return (v, v);
        }), 0, 3, opt);
        Check("hats over a bass: clicks", hats.Clicks.Count, 0, 0);
        Console.WriteLine(fails == 0 ? "self-test passed" : $"self-test: {fails} failed");
        return fails == 0 ? 0 : 1;
    }
}
