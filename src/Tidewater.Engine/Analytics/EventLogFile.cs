using System.Text;

namespace Tidewater.Engine.Analytics;

/// <summary>
/// A JSON-lines file that rotates by size: when a line would take <c>name.jsonl</c> past the limit, it
/// becomes <c>name.1.jsonl</c> (the older ones move up to <c>name.N.jsonl</c>, the oldest is let go) and a
/// fresh file starts. The folder is created with the first line, so a run that records nothing leaves
/// nothing on disk. Used by one thread, the recorder's writer.
/// </summary>
internal sealed class EventLogFile : IDisposable
{
    private readonly string _folder;
    private readonly string _baseName;
    private readonly long _maxBytes;
    private readonly int _keep;
    private FileStream? _stream;

    /// <param name="keep">Rotated files kept beside the current one.</param>
    public EventLogFile(string folder, string baseName, long maxBytes, int keep)
    {
        _folder = folder;
        _baseName = baseName;
        _maxBytes = Math.Max(1024, maxBytes);
        _keep = Math.Max(1, keep);
    }

    public string CurrentPath => Path.Combine(_folder, _baseName + ".jsonl");

    /// <summary>Appends the lines and flushes them to the operating system.</summary>
    public void Append(IReadOnlyList<string> lines)
    {
        foreach (string line in lines)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
            var stream = Open();
            if (stream.Length > 0 && stream.Length + bytes.Length > _maxBytes)
            {
                Rotate();
                stream = Open();
            }

            stream.Write(bytes);
        }

        _stream?.Flush();
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }

    private FileStream Open()
    {
        if (_stream is null)
        {
            Directory.CreateDirectory(_folder);
            _stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }

        return _stream;
    }

    private void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        string Numbered(int n) => Path.Combine(_folder, $"{_baseName}.{n}.jsonl");
        File.Delete(Numbered(_keep));
        for (int n = _keep - 1; n >= 1; n--)
        {
            if (File.Exists(Numbered(n)))
            {
                File.Move(Numbered(n), Numbered(n + 1));
            }
        }

        File.Move(CurrentPath, Numbered(1));
    }
}
