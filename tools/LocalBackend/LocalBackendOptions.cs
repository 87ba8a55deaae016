using System.Globalization;

namespace Velmora3D.LocalBackend;

/// <summary>How a local backend starts. The defaults suit tests: a free port, plain HTTP/2, built-in answers, no log file.</summary>
public sealed class LocalBackendOptions
{
    /// <summary>Port on 127.0.0.1; 0 lets the system choose a free one.</summary>
    public int Port { get; set; }

    /// <summary>Answers to start with; when none, those of <see cref="AnswersPath"/>, else the built-in ones.</summary>
    public BackendAnswers? Answers { get; set; }

    public string? AnswersPath { get; set; }

    /// <summary>File that every call is appended to as one JSON line; none keeps the record in memory only.</summary>
    public string? CallLogPath { get; set; }

    /// <summary>File that every event the tracker takes is appended to as one JSON line; none keeps them in memory only.</summary>
    public string? EventLogPath { get; set; }

    /// <summary>Serve HTTP/2 over TLS instead of plain HTTP/2.</summary>
    public bool UseTls { get; set; }

    /// <summary>PKCS#12 certificate for TLS, for example an exported ASP.NET Core development certificate; none makes a self-signed one for 127.0.0.1 and localhost.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificatePassword { get; set; }

    /// <summary>Faults in force from the start, by method (any form <see cref="BackendMethods.Resolve"/> takes).</summary>
    public Dictionary<string, BackendFault> Faults { get; } = new(StringComparer.Ordinal);

    /// <summary>Write the server's own log to the console (people want it, tests do not).</summary>
    public bool ConsoleLog { get; set; }

    public const string CallLogName = "local-backend-calls.jsonl";
    public const string EventLogName = "local-backend-events.jsonl";

    // The command line left these files to their defaults: they go into the run's own folder.
    private bool _defaultCallLog, _defaultEventLog;

    /// <summary>
    /// Places the call and event files the command line left to their defaults in a new temporary folder of
    /// this run, never in the folder it is run from (often the source tree). Returns that folder, or null when
    /// the command line named or refused both files.
    /// </summary>
    public string? PlaceDefaultFiles()
    {
        if (!_defaultCallLog && !_defaultEventLog) return null;
        var folder = Directory.CreateTempSubdirectory("local-backend-").FullName;
        if (_defaultCallLog) CallLogPath = Path.Combine(folder, CallLogName);
        if (_defaultEventLog) EventLogPath = Path.Combine(folder, EventLogName);
        _defaultCallLog = _defaultEventLog = false;
        return folder;
    }

    public const string Usage =
        """
        Usage: dotnet run --project tools/LocalBackend -- [options]
          --port N              port on 127.0.0.1 (default 5080; 0 picks a free port)
          --answers FILE        answers JSON (default: the built-in answers); a relative path is from the current folder
          --calls FILE          append every call as a JSON line (default: local-backend-calls.jsonl in a new temporary folder)
          --no-call-log         keep no call log file
          --events FILE         append every event the tracker takes as a JSON line (default: local-backend-events.jsonl in that folder)
          --no-event-log        keep no event file
          --tls                 serve TLS (self-signed certificate unless --cert is given)
          --cert FILE.pfx       TLS certificate, for example from 'dotnet dev-certs https -ep FILE.pfx -p PASSWORD'
          --cert-password PW    password of --cert
          --fault METHOD=SPEC   fault one method; SPEC is comma-separated: a status name, status=NAME,
                                detail=TEXT, delay=MS or delay=MIN-MAX (random), chance=P (a random share of
                                calls), drop, times=N (for example --fault Get=unavailable,times=2)
          --help                show this text
        """;

    /// <summary>Reads the command line of the local backend program.</summary>
    public static LocalBackendOptions FromArgs(IReadOnlyList<string> args)
    {
        var options = new LocalBackendOptions { Port = 5080, ConsoleLog = true, _defaultCallLog = true, _defaultEventLog = true };
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value.");
            switch (arg)
            {
                case "--port":
                    var port = Next();
                    options.Port = int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535
                        ? p
                        : throw new FormatException($"--port wants a number from 0 to 65535, not '{port}'.");
                    break;
                case "--answers":
                    options.AnswersPath = Next();
                    break;
                case "--calls" or "--no-call-log":
                    options.CallLogPath = arg == "--calls" ? Next() : null;
                    options._defaultCallLog = false;
                    break;
                case "--events" or "--no-event-log":
                    options.EventLogPath = arg == "--events" ? Next() : null;
                    options._defaultEventLog = false;
                    break;
                case "--tls":
                    options.UseTls = true;
                    break;
                case "--cert":
                    options.CertificatePath = Next();
                    break;
                case "--cert-password":
                    options.CertificatePassword = Next();
                    break;
                case "--fault":
                    var spec = Next();
                    var eq = spec.IndexOf('=');
                    if (eq <= 0) throw new FormatException("--fault takes METHOD=SPEC.");
                    options.Faults[BackendMethods.Resolve(spec[..eq])] = BackendFault.Parse(spec[(eq + 1)..]);
                    break;
                default:
                    throw new FormatException($"Unknown option '{arg}'.");
            }
        }
        return options;
    }
}
