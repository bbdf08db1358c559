using System.Globalization;

namespace Skyrope.Platform.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The debug log: lines with a level go to the console (Info and above by default), to an optional log
/// file (Info and above by default, so per-step chatter stays out of it) and to any sink a tool or test adds.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();
    private static StreamWriter? _file;

    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static bool ConsoleEnabled { get; set; } = true;
    /// <summary>The lowest level written to the log file; Debug writes every line.</summary>
    public static LogLevel FileLevel { get; set; } = LogLevel.Info;
    public static string? FilePath { get; private set; }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
                w.WriteLine(level >= LogLevel.Warning ? $"[{Tag(level)}] {message}" : message);
            }
            if (_file != null && level >= FileLevel)
            {
                try
                {
                    _file.WriteLine($"{DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture)} {Tag(level)} {message}");
                }
                catch (IOException) { _file = null; }
            }
            for (int i = 0; i < Sinks.Count; i++) Sinks[i](level, message);
        }
    }

    private static string Tag(LogLevel l) => l switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    /// <summary>Appends every line to a file (created with its folder if needed). Null closes the file.</summary>
    public static void OpenFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
            if (path == null) return;
            try
            {
                // Each line is one append at the file's end, so two copies of the program keep all of each other's lines.
                _file = new StreamWriter(AppendOnlyFile.Open(path), new System.Text.UTF8Encoding(false), 1 << 16) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] cannot write the log file {path}: {e.Message}");
            }
        }
    }

    public static void AddSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>Collects lines while the returned scope lives; handy for checking what was logged.</summary>
    public static LogCapture Capture(LogLevel minimum = LogLevel.Debug) => new(minimum);
}
