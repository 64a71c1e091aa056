using System.Diagnostics;
using System.Text;

namespace Quilmere.Engine;

public enum LogKind { Info, Warning, Error, Exception }

/// <summary>Something that receives every log line (console, file, test capture).</summary>
public interface ILogSink
{
    void Write(LogKind kind, string message, string? stack);
}

/// <summary>
/// The engine log. Lines go to every registered sink and to the <see cref="MessageReceived"/> hook.
/// Stack traces are captured per kind only when switched on, since capturing them is slow.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [ConsoleSink.Instance];
    private static readonly bool[] StackEnabled = [false, false, true, true];

    /// <summary>Raised for every line: message, stack (may be empty) and kind.</summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    public static void SetStackTrace(LogKind kind, bool enabled) => StackEnabled[(int)kind] = enabled;
    public static bool GetStackTrace(LogKind kind) => StackEnabled[(int)kind];

    public static void Info(string message) => Write(LogKind.Info, message, null);
    public static void Warning(string message) => Write(LogKind.Warning, message, null);
    public static void Error(string message) => Write(LogKind.Error, message, null);

    public static void Exception(Exception e, string? context = null)
    {
        string text = context == null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}";
        Write(LogKind.Exception, text, e.StackTrace ?? "");
    }

    public static void Write(LogKind kind, string message, string? stack)
    {
        if (stack == null && StackEnabled[(int)kind]) stack = new StackTrace(2, false).ToString();
        stack ??= "";
        ILogSink[] sinks;
        lock (Gate) sinks = _sinks;
        foreach (var s in sinks)
        {
            try { s.Write(kind, message, stack); } catch { /* a broken sink must not break the caller */ }
        }
        try { MessageReceived?.Invoke(message, stack, kind); } catch { }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Console output on or off (tests keep it quiet).</summary>
    public static bool ConsoleEnabled { get => ConsoleSink.Instance.Enabled; set => ConsoleSink.Instance.Enabled = value; }

    private sealed class ConsoleSink : ILogSink
    {
        public static readonly ConsoleSink Instance = new();
        public bool Enabled = true;
        public void Write(LogKind kind, string message, string? stack)
        {
            if (!Enabled) return;
            var w = kind == LogKind.Info ? Console.Out : Console.Error;
            w.WriteLine(kind == LogKind.Info ? message : $"[{kind}] {message}");
        }
    }
}

/// <summary>Keeps every line in memory; tests read and search it.</summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly List<(LogKind Kind, string Message, string Stack)> _lines = new();

    public CaptureLogSink() => Log.AddSink(this);

    public void Write(LogKind kind, string message, string? stack)
    {
        lock (_lines) _lines.Add((kind, message, stack ?? ""));
    }

    public IReadOnlyList<(LogKind Kind, string Message, string Stack)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);
    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    public int Count(string text) => Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));
    public string AllText => string.Join("\n", Lines.Select(l => $"[{l.Kind}] {l.Message}\n{l.Stack}"));
    public void Clear() { lock (_lines) _lines.Clear(); }
    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>Appends lines to a file in the data folder.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        PathName = path;
    }

    public string PathName { get; }

    /// <summary>The size past which an existing log is set aside (as "name.1", replacing an older one) on opening.</summary>
    public const long RotateBytes = 8L << 20;

    /// <summary>
    /// Opens the log file, first setting a large one aside; nothing (with why) when the file cannot be used, so the
    /// game can play without a log file.
    /// </summary>
    public static FileLogSink? TryOpen(string path, out string? why)
    {
        why = null;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RotateBytes) File.Move(path, path + ".1", overwrite: true);
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
            return null;
        }
    }

    public void Write(LogKind kind, string message, string? stack)
    {
        lock (_writer)
        {
            _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{kind}] {message}");
            if (!string.IsNullOrEmpty(stack)) _writer.WriteLine(stack);
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        lock (_writer) _writer.Dispose();
    }
}
