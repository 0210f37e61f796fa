/*
 * Checks that OutputFile either replaces a file completely or leaves the old one alone, and that
 * it can name a bad path beforehand. The tests work on real files in a temporary folder. xUnit
 * builds a new instance for each test case, so each gets its own folder, and Dispose deletes it.
 */
using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Core;

public class OutputFileTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gloam-output");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void A_write_that_fails_halfway_leaves_the_old_file_whole_and_no_temporary_behind()
    {
        var path = Path.Combine(_dir.FullName, "dump.json");
        OutputFile.WriteAllBytes(path, "old"u8);

        // Half the new content is already written when the callback throws, and the IOException
        // must reach the caller unwrapped.
        Assert.Throws<IOException>(() => OutputFile.Write(path, s =>
        {
            s.Write("new, but only half"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        // Listing the whole folder catches a leftover under any name.
        Assert.Equal(["dump.json"], _dir.GetFiles().Select(f => f.Name));
    }

    [Fact]
    public void A_finished_write_replaces_the_file()
    {
        // The "sub" folder is missing at first, so the write must create it.
        var path = Path.Combine(_dir.FullName, "sub", "shot.png");
        OutputFile.WriteAllBytes(path, "one"u8);
        OutputFile.WriteAllBytes(path, "two"u8);

        Assert.Equal("two", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// Missing parent folders are no problem, but a parent that is a file is.
    /// </summary>
    [Theory]
    [InlineData("folder", "is a folder")]
    [InlineData("file/inside.json", "is a file, not a folder")]
    [InlineData("new/folder/ok.json", null)]
    public void Problems_are_found_before_anything_is_written(string relative, string? problem)
    {
        Directory.CreateDirectory(Path.Combine(_dir.FullName, "folder"));
        File.WriteAllText(Path.Combine(_dir.FullName, "file"), "x");

        var found = OutputFile.Problem(Path.Combine(_dir.FullName, relative));

        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
