/*
 * Checks the two tests the game makes of its folders: Program.DataFolderProblem for the data
 * folder and LogTool.CheckWritable for the log file. Both return null when the path can be used
 * and otherwise a text that names the problem. The constructor lays out a plain file and an empty
 * folder under a temporary folder, and the cases combine these with paths that don't exist yet.
 */
using Tillvale.Basic.Logging;

namespace Tillvale.Tests.Core.Startup;

/// <summary>Folders a new user may hand the game that it cannot use: each is found out, with what stands in the way.</summary>
public sealed class BadEnvironmentTests : IDisposable
{
    private readonly TempFolder _temp = new("tillvale-badenv-");

    public BadEnvironmentTests()
    {
        Directory.CreateDirectory(_temp.Path);
        // A file where a folder is wanted blocks the path itself and also whatever is asked for
        // beneath it.
        File.WriteAllText(AFile, "not a folder");
        Directory.CreateDirectory(Path.Combine(_temp.Path, "a-folder"));
    }

    private string AFile => Path.Combine(_temp.Path, "a-file");

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("a-file", "it is a file")]
    [InlineData("a-file/saves", "")]
    [InlineData("fresh/saves", null)]
    public void ADataFolderThatIsAFileOrUnderOneIsFoundOut(string relative, string? problem)
    {
        var found = Tillvale.Desktop.Program.DataFolderProblem(Path.Combine(_temp.Path, relative));
        if (problem is null)
        {
            Assert.Null(found);
            // The check creates the missing folders as it goes, here both fresh and saves, so a
            // null result means the folder is there.
            Assert.True(Directory.Exists(Path.Combine(_temp.Path, relative)));
        }
        else
        {
            Assert.NotNull(found);
            Assert.Contains(problem, found);
        }
    }

    [Theory]
    [InlineData("a-file/Logs/Tillvale/Tillvale.log", false)]
    [InlineData("a-folder", false)]
    [InlineData("a-file", true)]
    [InlineData("cache/Logs/Tillvale/Tillvale.log", true)]
    public void ALogFileThatCannotBeWrittenIsFoundOutBeforeTheLogNeedsIt(string relative, bool writable)
    {
        var path = Path.Combine(_temp.Path, relative);
        // A folder can't be opened as a log file, and nothing can be created under a-file. The
        // existing file itself passes, and so does a path whose folders are still missing.
        var problem = LogTool.CheckWritable(path);
        Assert.Equal(writable, problem is null);
        // The text begins with the full path, so the reader learns which file is meant.
        if (!writable) Assert.StartsWith(path + ": ", problem);
        else Assert.True(File.Exists(path));
    }
}
