/*
 * Checks that the log file opens in the data folder, that an oversized log is renamed with a .1
 * suffix, and that a small one is continued. The test points the process-wide data folder at a
 * temporary one and puts it back afterwards, so it belongs to a collection that does not run in
 * parallel with others.
 */
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Platform.Tests.Storage;

/// <summary>The data folder and the log file are process-wide, so these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class ProcessWideFilesCollection
{
    public const string Name = "Process-wide files";
}

[Collection(ProcessWideFilesCollection.Name)]
public class LogFileTests
{
    [Fact]
    public void The_log_goes_to_the_data_folder_and_a_large_old_log_is_kept_as_the_previous_one()
    {
        using var dir = new TempFolder();
        string before = DataFolder.Path;
        try
        {
            DataFolder.Path = dir.path;
            string old = dir.File(LogFile.FileName);
            // The eight characters of the first line put the file just over MaxBytes, which forces
            // the rotation.
            File.WriteAllText(old, "old run\n" + new string('x', (int)LogFile.MaxBytes));

            string? opened = LogFile.Open();
            Assert.Equal(old, opened);
            Log.Info("a line of this run");
            Log.CloseFile();

            Assert.StartsWith("old run", File.ReadAllText(old + ".1"));
            string current = File.ReadAllText(old);
            Assert.Contains("a line of this run", current);
            Assert.DoesNotContain("old run", current);

            // A small log is appended to, not rotated.
            LogFile.Open();
            Log.Info("the next run");
            Log.CloseFile();
            Assert.Contains("a line of this run", File.ReadAllText(old));
            Assert.Contains("the next run", File.ReadAllText(old));
        }
        finally
        {
            // Closes the log even when an assertion failed midway, so the file is released before
            // the temporary folder is deleted.
            Log.CloseFile();
            DataFolder.Path = before;
        }
    }
}
