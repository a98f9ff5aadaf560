using Pesk.Engine.Storage;

namespace Pesk.Engine.Tests.Storage;

public sealed class AtomicFileTests
{
    [Fact]
    public void A_write_replaces_the_file_and_a_failed_one_leaves_the_old_file_and_no_temporary()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "list.bin");
            File.WriteAllBytes(path, [1, 2, 3]);
            AtomicFile.WriteAllBytes(path, new byte[] { 9, 8 });
            Assert.Equal(new byte[] { 9, 8 }, File.ReadAllBytes(path));

            // The move cannot replace a folder: the write fails and nothing is left beside it.
            var blocked = Path.Combine(dir.FullName, "blocked");
            Directory.CreateDirectory(blocked);
            Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(blocked, new byte[] { 7 }, tempSuffix: ".part"));
            Assert.True(Directory.Exists(blocked));
            Assert.False(File.Exists(blocked + ".part"));
            Assert.Equal(["blocked", "list.bin"], Directory.GetFileSystemEntries(dir.FullName).Select(Path.GetFileName).Order());
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
