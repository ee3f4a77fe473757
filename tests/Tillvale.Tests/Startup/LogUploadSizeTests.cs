/*
 * Checks that ReadShared returns a small log whole and cuts a large one from the front, so the
 * newest line survives either way.
 */
using Tillvale.Basic.Logging;

namespace Tillvale.Tests.Startup;

public class LogUploadSizeTests
{
    [Theory]
    [InlineData(1_000)]
    [InlineData(LogTool.MaxUploadedLogBytes + 500_000)]
    public void AnUploadedLogIsTheWholeFileOrItsNewestPart(int size)
    {
        var path = Path.Combine(Path.GetTempPath(), "tillvale-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            var line = "2026-01-01 00:00:00,000 Thread[1] INFO  Game - a line of the log\n";
            using (var w = new StreamWriter(path))
            {
                // Stops before the next line would reach size, so the small case stays far below
                // the limit and the large one exceeds it by nearly 500,000 characters.
                for (var written = 0; written + line.Length < size; written += line.Length) w.Write(line);
                w.Write("the newest line\n");
            }

            var content = LogTool.ReadShared(path);

            Assert.True(content.Length <= LogTool.MaxUploadedLogBytes, "too much: " + content.Length);
            Assert.EndsWith("the newest line\n", content);
            if (size < LogTool.MaxUploadedLogBytes) Assert.StartsWith(line, content);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
