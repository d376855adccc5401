/*
 * Runs Documents against real files in a temporary folder: creating, listing, opening and deleting
 * by bare file name. Names that are not plain file names must be refused, and the default folder
 * must match the platform's. Each test works in its own TempFolder, which xUnit clears up through
 * Dispose.
 */
using RoomRuler.Platform;

namespace RoomRuler.Tests.Platform;

public class DocumentsTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Files_are_created_listed_with_their_times_opened_and_deleted()
    {
        // This subfolder does not exist yet, so List has to return nothing instead of throwing,
        // and the first Create has to make the folder.
        var docs = new Documents(temp.File("Documents"));
        Assert.False(docs.FolderExists);
        Assert.Empty(docs.List());

        using (var w = new StreamWriter(docs.Create("room1.bin"))) w.Write("abc");
        using (var w = new StreamWriter(docs.Create("room1.csv"))) w.Write("x");
        // A fixed past time shows that List reports the file's own write time and not the time of
        // the call.
        File.SetLastWriteTime(docs.PathOf("room1.csv"), new DateTime(2025, 1, 2, 3, 4, 5));
        Assert.True(docs.FolderExists);

        var all = docs.List();
        // The indexes used below rely on this name order, with room1.bin at 0 and room1.csv at 1.
        Assert.Equal(new[] { "room1.bin", "room1.csv" }, all.Select(f => f.Name));
        Assert.Equal(new DateTime(2025, 1, 2, 3, 4, 5), all[1].LastWriteTime);
        Assert.Equal(File.GetCreationTime(docs.PathOf("room1.bin")), all[0].CreationTime);
        Assert.Equal(new[] { "room1.bin" }, docs.List("*.bin").Select(f => f.Name));

        using (var r = new StreamReader(docs.Open("room1.bin"))) Assert.Equal("abc", r.ReadToEnd());
        docs.Delete("room1.bin");
        // The second delete meets a missing file and must pass quietly, whereas Open on a missing
        // file throws.
        docs.Delete("room1.bin");
        Assert.False(docs.Exists("room1.bin"));
        Assert.Equal(new[] { "room1.csv" }, docs.List().Select(f => f.Name));
        Assert.Throws<FileNotFoundException>(() => docs.Open("room1.bin"));
    }

    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("../escape.bin")]
    [InlineData("sub/file.bin")]
    [InlineData("sub\\file.bin")]
    [InlineData("/etc/passwd")]
    public void Names_that_leave_the_folder_are_refused(string name)
    {
        var docs = new Documents(temp.Path);
        var e = Assert.Throws<ArgumentException>(() => docs.Create(name));
        Assert.Contains("not a file name inside the documents folder", e.Message);
        Assert.Throws<ArgumentException>(() => docs.Delete(name));
        Assert.Throws<ArgumentException>(() => docs.Open(name));
        // A refused call must leave nothing behind, neither a file nor a folder such as sub.
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }

    [Fact]
    public void The_default_folder_is_the_users_documents_folder()
    {
        var expected = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        // GetFolderPath gives an empty string where the platform has no such folder; the expected
        // path is then built from the user's profile.
        if (expected.Length == 0) expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Documents");
        Assert.Equal(Path.GetFullPath(expected), new Documents().Folder);
        Assert.Equal(temp.Path, new Documents(temp.Path).Folder);
    }
}
