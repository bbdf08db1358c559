/*
 * Checks that two writers holding the same log file open at once neither overwrite each other nor
 * lose what the file held before. The test seeds a file, interleaves lines from both writers, and
 * reads the result back while both are still open.
 */
using System.Text;
using Skyrope.Platform.Diagnostics;
using Xunit;

namespace Skyrope.Platform.Tests.Logging;

public sealed class AppendOnlyFileTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "skyrope-append-" + Guid.NewGuid().ToString("N"), "game.log");

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(_path)!, true); } catch (IOException) { }
    }

    [Fact]
    public void Two_writers_of_one_file_keep_every_line_of_each_other_and_what_was_there()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllText(_path, "from an earlier run\n");
        // AutoFlush sends each line to the file as it is written; with buffering, the lines would
        // not alternate.
        using var first = new StreamWriter(AppendOnlyFile.Open(_path), new UTF8Encoding(false)) { AutoFlush = true };
        using var second = new StreamWriter(AppendOnlyFile.Open(_path), new UTF8Encoding(false)) { AutoFlush = true };
        for (int i = 0; i < 50; i++)
        {
            first.WriteLine($"first {i}");
            second.WriteLine($"second {i}");
        }

        var lines = File.ReadAllLines(_path);
        // One seeded line plus 2 × 50 written ones.
        Assert.Equal(101, lines.Length);
        Assert.Equal("from an earlier run", lines[0]);
        Assert.Equal(Enumerable.Range(0, 50).SelectMany(i => new[] { $"first {i}", $"second {i}" }), lines.Skip(1));
    }
}
