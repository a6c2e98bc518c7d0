/*
 * Checks the lock that stops two copies of the game from using one data folder. A copy learns from
 * HeldElsewhere whether another one holds the folder, and disposing the first lock frees it for
 * the next. Where the folder cannot be made, the lock gives way with a warning and does not block
 * the start.
 */
using Throk.Engine.Core;

namespace Throk.Desktop.Tests;

public sealed class InstanceLockTests
{
    [Fact]
    public void A_second_copy_on_the_same_data_folder_finds_the_first_and_a_later_one_starts()
    {
        var folder = Directory.CreateTempSubdirectory("throk-lock-test-").FullName;
        try
        {
            var log = new Log();
            // The block limits the first lock's life: it is released at the closing brace, after
            // the second attempt has seen it held.
            using (var first = InstanceLock.Take(folder, log))
            {
                Assert.False(first.HeldElsewhere);
                using var second = InstanceLock.Take(folder, log);
                Assert.True(second.HeldElsewhere);
            }

            // Declared inside the try block, this lock is disposed before the finally block
            // deletes the folder it belongs to.
            using var later = InstanceLock.Take(folder, log);
            Assert.False(later.HeldElsewhere);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_needs_no_lock_and_says_so()
    {
        // Under a regular file nothing can be made, for root too.
        var blocker = Path.Combine(Path.GetTempPath(), "throk-lock-test-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "not a folder");
        try
        {
            var log = new Log();
            var memory = new MemoryLogSink();
            log.AddSink(memory);

            using var held = InstanceLock.Take(Path.Combine(blocker, "Throk"), log);

            // False here does not mean that a lock was gained, only that no other copy was found,
            // so the game may start.
            Assert.False(held.HeldElsewhere);
            Assert.Contains("No check for a second copy of the game", Assert.Single(memory.Warnings).Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
